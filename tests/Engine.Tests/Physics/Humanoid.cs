using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Engine.Physics.Ragdolls;

namespace Engine.Tests.Physics;

/// <summary>
/// A person as the game builds one: a root object, a model with a 1.6 m skeleton under it and the
/// product's ragdoll on its bones, with the checks the physics tests share.
/// </summary>
internal sealed class Humanoid
{
    public const int BodyCount = 11;

    private Humanoid(GameObject root, Skeleton skeleton, Ragdoll ragdoll)
    {
        Root = root;
        Skeleton = skeleton;
        Ragdoll = ragdoll;
    }

    public GameObject Root { get; }

    public Skeleton Skeleton { get; }

    public Ragdoll Ragdoll { get; }

    public IReadOnlyList<Rigidbody> Bodies => Ragdoll.Bodies;

    public IReadOnlyList<Joint> Joints => Ragdoll.Joints;

    public Transform Bone(HumanBone bone) => Skeleton.GetBoneTransform(bone)!;

    /// <summary>A person standing at <paramref name="position"/>; limp unless <paramref name="kinematic"/>.</summary>
    public static Humanoid Build(EngineRuntime runtime, Vector3 position, string name = "person", bool kinematic = false)
    {
        var root = runtime.CreateObject(name);
        root.Transform.Position = position;
        var skeleton = HumanoidRig.Build(root.CreateChild("model"), 1.6f);
        var ragdoll = HumanoidRagdoll.AddTo(skeleton, TestLayers.Limb);
        ragdoll.SetKinematic(kinematic);
        return new Humanoid(root, skeleton, ragdoll);
    }

    /// <summary>The largest distance by which any joint is pulled apart.</summary>
    public float MaxSeparation()
    {
        float max = 0;
        foreach (var joint in Joints)
            max = Math.Max(max, joint.Separation);
        return max;
    }

    /// <summary>The fastest any part moves, in m/s.</summary>
    public float MaxSpeed()
    {
        float max = 0;
        foreach (var body in Bodies)
            max = Math.Max(max, body.Velocity.Length());
        return max;
    }

    public bool AllFinite()
    {
        foreach (var body in Bodies)
        {
            var p = body.Transform.Position;
            var q = body.Transform.Rotation;
            var v = body.Velocity;
            if (!float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W + v.X + v.Y + v.Z))
                return false;
        }
        return true;
    }
}

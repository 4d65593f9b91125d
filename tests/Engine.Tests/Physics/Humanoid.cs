using System.Numerics;
using Engine.Physics;
using Engine.Physics.Ragdolls;

namespace Engine.Tests.Physics;

/// <summary>The product's ten-body humanoid ragdoll on a root object of its own, with the checks the physics tests share.</summary>
internal sealed class Humanoid
{
    public const int BodyCount = 10;

    private Humanoid(Ragdoll ragdoll) => Ragdoll = ragdoll;

    public Ragdoll Ragdoll { get; }

    public GameObject Root => Ragdoll.Root;

    public IReadOnlyList<Rigidbody> Bodies => Ragdoll.Bodies;

    public IReadOnlyList<Joint> Joints => Ragdoll.Joints;

    public static Humanoid Build(EngineRuntime runtime, Vector3 position, string name = "ragdoll")
    {
        var root = runtime.CreateObject(name);
        root.Transform.Position = position;
        return new Humanoid(RagdollBuilder.Build(root, HumanoidRagdoll.TenBody, TestLayers.Limb));
    }

    /// <summary>The largest distance by which any joint is pulled apart.</summary>
    public float MaxSeparation()
    {
        float max = 0;
        foreach (var joint in Joints)
            max = Math.Max(max, joint.Separation);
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

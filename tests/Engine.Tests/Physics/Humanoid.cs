using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// A 10-body ragdoll of about 65 kg built as nested objects: torso, head, upper and lower arms,
/// thighs and shins, joined by character joints (neck, shoulders, hips) and hinges (elbows, knees).
/// It faces +z; elbows bend forward about +x, knees backward.
/// </summary>
internal sealed class Humanoid
{
    public const int BodyCount = 10;

    private Humanoid(GameObject root) => Root = root;

    public GameObject Root { get; }

    public List<Rigidbody> Bodies { get; } = [];

    public List<Joint> Joints { get; } = [];

    public static Humanoid Build(EngineRuntime runtime, Vector3 position, string name = "ragdoll")
    {
        var root = runtime.CreateObject(name);
        root.Transform.Position = position;
        var doll = new Humanoid(root);
        var torso = doll.Part(root, new BoxCollider { Size = new Vector3(0.34f, 0.5f, 0.2f) }, 30);

        var head = doll.Part(doll.Child(root, "head", new Vector3(0, 0.42f, 0)), new SphereCollider { Radius = 0.12f }, 5);
        doll.Joint(head, new CharacterJoint { Anchor = new Vector3(0, -0.17f, 0), SwingLimit = 30, LowTwistLimit = -40, HighTwistLimit = 40 }, torso);

        foreach (float side in (ReadOnlySpan<float>)[-1, 1])
        {
            var upperArm = doll.Part(doll.Child(root, "upperArm", new Vector3(side * 0.22f, 0.1f, 0)), Capsule(0.05f, 0.3f), 2.5f);
            doll.Joint(upperArm, new CharacterJoint { Anchor = new Vector3(0, 0.15f, 0), SwingLimit = 80, LowTwistLimit = -40, HighTwistLimit = 40 }, torso);
            var forearm = doll.Part(doll.Child(upperArm.GameObject, "forearm", new Vector3(0, -0.3f, 0)), Capsule(0.045f, 0.28f), 1.5f);
            doll.Joint(forearm, new HingeJoint { Anchor = new Vector3(0, 0.14f, 0), Axis = Vector3.UnitX, UseLimits = true, MinAngle = -140, MaxAngle = 0 }, upperArm);

            var thigh = doll.Part(doll.Child(root, "thigh", new Vector3(side * 0.09f, -0.47f, 0)), Capsule(0.07f, 0.4f), 7);
            doll.Joint(thigh, new CharacterJoint { Anchor = new Vector3(0, 0.2f, 0), SwingLimit = 60, LowTwistLimit = -20, HighTwistLimit = 20 }, torso);
            var shin = doll.Part(doll.Child(thigh.GameObject, "shin", new Vector3(0, -0.42f, 0)), Capsule(0.06f, 0.4f), 4);
            doll.Joint(shin, new HingeJoint { Anchor = new Vector3(0, 0.21f, 0), Axis = Vector3.UnitX, UseLimits = true, MinAngle = 0, MaxAngle = 140 }, thigh);
        }
        return doll;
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

    private static CapsuleCollider Capsule(float radius, float height) => new() { Radius = radius, Height = height };

    private GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    private Rigidbody Part(GameObject go, Collider shape, float mass)
    {
        go.Layer = TestLayers.Limb;
        go.AddComponent(shape);
        var body = go.AddComponent<Rigidbody>(r => r.Mass = mass);
        Bodies.Add(body);
        return body;
    }

    private void Joint(Rigidbody body, Joint joint, Rigidbody connected)
    {
        joint.ConnectedBody = connected;
        body.GameObject.AddComponent(joint);
        Joints.Add(joint);
    }
}

namespace Engine.Physics.Ragdolls;

/// <summary>A built ragdoll: its root object and the bodies and joints of its parts, in the rig's order.</summary>
public sealed class Ragdoll
{
    internal Ragdoll(GameObject root, RagdollRig rig, Rigidbody[] bodies, Joint[] joints, int collisionGroup)
    {
        Root = root;
        Rig = rig;
        Bodies = bodies;
        Joints = joints;
        CollisionGroup = collisionGroup;
    }

    /// <summary>The root part's object.</summary>
    public GameObject Root { get; }

    public RagdollRig Rig { get; }

    /// <summary>One per part; the root part's first.</summary>
    public IReadOnlyList<Rigidbody> Bodies { get; }

    /// <summary>One per part after the root: joint i ties part i + 1 to its parent.</summary>
    public IReadOnlyList<Joint> Joints { get; }

    /// <summary>The collision group all its bodies share, so its parts never collide with each other.</summary>
    public int CollisionGroup { get; }

    /// <summary>The body of the named part.</summary>
    public Rigidbody Body(string part)
    {
        int index = Rig.IndexOf(part);
        return index >= 0 ? Bodies[index] : throw new ArgumentException($"The rig has no part '{part}'.", nameof(part));
    }

    /// <summary>Switches every body between following its object (kinematic) and being simulated.</summary>
    public void SetKinematic(bool kinematic)
    {
        foreach (var body in Bodies)
            body.IsKinematic = kinematic;
    }
}

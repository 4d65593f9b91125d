using System.Numerics;

namespace Engine.Physics.Ragdolls;

public enum RagdollJointKind
{
    /// <summary>Swings in a cone and twists within limits: neck, spine, shoulders, hips.</summary>
    BallAndSocket,

    /// <summary>Bends about one axis within limits: elbows, knees.</summary>
    Hinge,
}

/// <summary>How a ragdoll part hangs on its parent part. Angles are in degrees.</summary>
public readonly record struct RagdollJointDefinition
{
    public RagdollJointKind Kind { get; private init; }

    /// <summary>The joint's point in the part's local space.</summary>
    public Vector3 Anchor { get; private init; }

    /// <summary>The twist axis of a ball and socket, or the hinge axis, in the part's local space.</summary>
    public Vector3 Axis { get; private init; }

    /// <summary>Of a ball and socket: half-angle of the swing cone.</summary>
    public float SwingLimit { get; private init; }

    public float LowTwistLimit { get; private init; }

    public float HighTwistLimit { get; private init; }

    /// <summary>Of a hinge: its bend range.</summary>
    public float MinAngle { get; private init; }

    public float MaxAngle { get; private init; }

    /// <param name="twistAxis">Along the limb; the part's y axis when not given.</param>
    public static RagdollJointDefinition BallAndSocket(Vector3 anchor, float swingLimit, float lowTwistLimit, float highTwistLimit, Vector3? twistAxis = null) =>
        new()
        {
            Kind = RagdollJointKind.BallAndSocket,
            Anchor = anchor,
            Axis = twistAxis ?? Vector3.UnitY,
            SwingLimit = swingLimit,
            LowTwistLimit = lowTwistLimit,
            HighTwistLimit = highTwistLimit,
        };

    public static RagdollJointDefinition Hinge(Vector3 anchor, Vector3 axis, float minAngle, float maxAngle) =>
        new() { Kind = RagdollJointKind.Hinge, Anchor = anchor, Axis = axis, MinAngle = minAngle, MaxAngle = maxAngle };

    internal Joint CreateJoint() => Kind switch
    {
        RagdollJointKind.BallAndSocket => new CharacterJoint
        {
            Anchor = Anchor,
            Axis = Axis,
            SwingLimit = SwingLimit,
            LowTwistLimit = LowTwistLimit,
            HighTwistLimit = HighTwistLimit,
        },
        _ => new HingeJoint { Anchor = Anchor, Axis = Axis, UseLimits = true, MinAngle = MinAngle, MaxAngle = MaxAngle },
    };
}

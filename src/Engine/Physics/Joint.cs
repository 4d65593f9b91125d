using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Ties the rigidbody on this object to <see cref="ConnectedBody"/> (or to the world when null).
/// The joint exists while it is enabled and both bodies exist, and goes with either. Its rest pose
/// is the objects' relative pose when it is first made, unless one was given
/// (<see cref="SetRestPose"/>); when it is made again (an object switched off and on, a pooled
/// ragdoll) it keeps that rest pose, whatever pose the bodies come back in. Properties are read
/// when the joint is made; changing one rebuilds it.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private bool enableCollision;
    private float? limitSoftness;

    internal readonly List<Constraint> Parts = new(3);
    internal Rigidbody? Own;
    internal Rigidbody? Other;
    internal bool Created;
    internal bool Queued;
    internal bool NeedsRebuild;
    internal bool Registered;
    internal bool IgnoresPair;

    // Switched off since the world last looked: made afresh unless it was parked with its bodies.
    internal bool SwitchedOff;

    // Held with a parked body: its parts stay in the world, not solved.
    internal bool Parked;
    private BallSocket? socket;
    private bool hasRestPose;
    private Vector3 restPosition;
    private Quaternion restRotation;

    /// <summary>The body this one hangs on; null ties it to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value)
                return;
            connectedBody = value;
            hasRestPose = false;
            Rebuild();
        }
    }

    /// <summary>The joint's point, in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set { anchor = value; Rebuild(); }
    }

    /// <summary>Whether the two joined bodies still collide with each other; off by default.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set { enableCollision = value; Rebuild(); }
    }

    /// <summary>
    /// How far the angular limits give (Jitter's compliance; its default, about 0.001, when null). A
    /// little give keeps a limb pressed against a limit by the floor from chattering.
    /// </summary>
    public float? LimitSoftness
    {
        get => limitSoftness;
        set { limitSoftness = value is { } v && float.IsFinite(v) ? Math.Max(0, v) : null; Rebuild(); }
    }

    /// <summary>True while the joint holds two existing bodies (not while it waits with a parked one).</summary>
    public bool IsConnected => Created && !Parked;

    /// <summary>How far apart, in metres, the two bodies carry the joint's point; 0 when the joint holds exactly.</summary>
    public float Separation => socket != null && socket.IsValid && !Parked ? ((Vector3)socket.Anchor1 - socket.Anchor2).Length() : 0;

    /// <summary>
    /// The pose, relative to the connected body's object (or the world), in which this object sits
    /// when the joint is at rest: its limits are measured from there. A ragdoll on animated bones
    /// gives its bind pose, so the limits do not depend on the frame in which the bodies were made.
    /// </summary>
    public void SetRestPose(Vector3 position, Quaternion rotation)
    {
        hasRestPose = true;
        restPosition = position;
        restRotation = Quaternion.Normalize(rotation);
        Rebuild();
    }

    protected internal override void OnEnable() => Runtime.Physics.Enqueue(this);

    protected internal override void OnDisable()
    {
        SwitchedOff = Created;
        Runtime.Physics.Enqueue(this);
    }

    protected void Rebuild()
    {
        if (!Created)
            return;
        NeedsRebuild = true;
        Runtime.Physics.Enqueue(this);
    }

    /// <summary>Adds the angular parts; <paramref name="axisSpace"/> turns this object's local axes into world axes.</summary>
    private protected abstract void CreateAngularParts(World world, JitterBody connected, JitterBody own, Quaternion axisSpace);

    private protected T Add<T>(World world, JitterBody connected, JitterBody own) where T : Constraint, new()
    {
        var part = world.CreateConstraint<T>(connected, own);
        Parts.Add(part);
        return part;
    }

    internal void Create(World world, Rigidbody own, Rigidbody? other)
    {
        var ownBody = own.Body!;
        var connected = other?.Body ?? world.NullBody;
        // Poses of the objects, not of the centres of mass.
        Quaternion connectedRotation = other != null ? connected.Orientation : Quaternion.Identity;
        Vector3 connectedPosition = other != null ? other.OriginOf(connected.Position, connectedRotation) : Vector3.Zero;
        var inverse = Quaternion.Inverse(connectedRotation);

        Vector3 actualCentre = ownBody.Position;
        Quaternion actualRotation = ownBody.Orientation;
        var actualPosition = own.OriginOf(actualCentre, actualRotation);
        bool posed = false;
        var rotation = actualRotation;
        var position = actualPosition;
        if (!hasRestPose)
        {
            hasRestPose = true;
            restPosition = Vector3.Transform(actualPosition - connectedPosition, inverse);
            restRotation = Quaternion.Normalize(inverse * actualRotation);
        }
        else
        {
            // Jitter reads the rest pose from the bodies' current poses: put this body there for a moment.
            position = connectedPosition + Vector3.Transform(restPosition, connectedRotation);
            rotation = Quaternion.Normalize(connectedRotation * restRotation);
            if (position != actualPosition || rotation != actualRotation)
            {
                ownBody.Position = own.CentreOf(position, rotation);
                ownBody.Orientation = rotation;
                posed = true;
            }
        }

        // The anchor's offset from the object's origin follows the transform's scale.
        var offset = anchor * Transform.LossyScale;
        var anchorWorld = position + Vector3.Transform(offset, rotation);

        socket = Add<BallSocket>(world, connected, ownBody);
        socket.Initialize(anchorWorld);
        CreateAngularParts(world, connected, ownBody, rotation);

        if (posed)
        {
            ownBody.Position = actualCentre;
            ownBody.Orientation = actualRotation;
        }
        Own = own;
        Other = other;
        Created = true;
    }

    internal void Destroy(World world)
    {
        foreach (var part in Parts)
        {
            if (part.IsValid)
                world.Remove(part);
        }
        Parts.Clear();
        socket = null;
        Own = Other = null;
        Created = false;
        Parked = false;
    }

    /// <summary>Holds the parts while a body of the joint is parked: kept in the world, not solved.</summary>
    internal void Park()
    {
        if (!Created || Parked)
            return;
        foreach (var part in Parts)
            part.IsEnabled = false;
        Parked = true;
    }

    /// <summary>Back in play with both bodies: solved again from a cold start, as a joint made afresh.</summary>
    internal void Unpark()
    {
        foreach (var part in Parts)
        {
            part.IsEnabled = true;
            part.ResetWarmStart();
        }
        Parked = false;
    }

    /// <summary>The world is gone: drop the parts without touching it.</summary>
    internal void Forget()
    {
        Parts.Clear();
        socket = null;
        Own = Other = null;
        Created = false;
        Parked = false;
    }

    private protected static AngularLimit Degrees(float from, float to) => AngularLimit.FromDegree(from, to);
}

/// <summary>
/// A ball socket with a swing cone around <see cref="Axis"/> and limits on the twist about it:
/// shoulders, hips, the neck.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 axis = Vector3.UnitY;
    private float swingLimit = 45;
    private float lowTwistLimit = -20;
    private float highTwistLimit = 20;

    /// <summary>The twist axis in this object's local space (along the limb).</summary>
    public Vector3 Axis
    {
        get => axis;
        set { axis = value; Rebuild(); }
    }

    /// <summary>Half-angle of the swing cone, in degrees.</summary>
    public float SwingLimit
    {
        get => swingLimit;
        set { swingLimit = value; Rebuild(); }
    }

    /// <summary>Twist limits about the axis, in degrees.</summary>
    public float LowTwistLimit
    {
        get => lowTwistLimit;
        set { lowTwistLimit = value; Rebuild(); }
    }

    public float HighTwistLimit
    {
        get => highTwistLimit;
        set { highTwistLimit = value; Rebuild(); }
    }

    private protected override void CreateAngularParts(World world, JitterBody connected, JitterBody own, Quaternion axisSpace)
    {
        var worldAxis = Vector3.Normalize(Vector3.Transform(axis, axisSpace));
        var cone = Add<ConeLimit>(world, connected, own);
        cone.Initialize(worldAxis, Degrees(0, Math.Clamp(swingLimit, 0, 180)));
        var twist = Add<TwistAngle>(world, connected, own);
        twist.Initialize(worldAxis, worldAxis, Degrees(lowTwistLimit, highTwistLimit));
        if (LimitSoftness is { } softness)
        {
            cone.Softness = softness;
            twist.Softness = softness;
        }
    }
}

/// <summary>
/// Turns about one <see cref="Axis"/> only: elbows, knees. The angle is this body's turn relative to
/// the connected one, right-handed about the axis as seen in world space.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 axis = Vector3.UnitX;
    private bool useLimits;
    private float minAngle = -90;
    private float maxAngle = 90;
    private HingeAngle? hinge;

    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set { axis = value; Rebuild(); }
    }

    public bool UseLimits
    {
        get => useLimits;
        set { useLimits = value; Rebuild(); }
    }

    /// <summary>Lower limit in degrees, when <see cref="UseLimits"/> is on.</summary>
    public float MinAngle
    {
        get => minAngle;
        set { minAngle = value; Rebuild(); }
    }

    public float MaxAngle
    {
        get => maxAngle;
        set { maxAngle = value; Rebuild(); }
    }

    /// <summary>The current angle from the rest pose, in degrees.</summary>
    public float Angle => IsConnected && hinge is { IsValid: true } ? (float)hinge.Angle.Degree : 0;

    private protected override void CreateAngularParts(World world, JitterBody connected, JitterBody own, Quaternion axisSpace)
    {
        var worldAxis = Vector3.Normalize(Vector3.Transform(axis, axisSpace));
        var limit = useLimits ? Degrees(Math.Min(minAngle, maxAngle), Math.Max(minAngle, maxAngle)) : AngularLimit.Full;
        hinge = Add<HingeAngle>(world, connected, own);
        hinge.Initialize(worldAxis, limit);
        if (LimitSoftness is { } softness)
            hinge.LimitSoftness = softness;
    }
}

/// <summary>Holds two bodies rigidly together.</summary>
public sealed class FixedJoint : Joint
{
    private protected override void CreateAngularParts(World world, JitterBody connected, JitterBody own, Quaternion axisSpace) =>
        Add<FixedAngle>(world, connected, own).Initialize();
}

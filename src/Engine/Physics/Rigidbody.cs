using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Puts its object under physics. The body exists while the component is enabled in an active
/// object: it is made from the transform's pose at the next structural update (at the latest the
/// next physics step) and removed when the component is disabled or destroyed; switching it on
/// again makes a fresh body at rest (or, with <see cref="ParkWhenInactive"/>, takes back the parked
/// one, at rest). Its centre of mass is at <see cref="CenterOfMass"/> from the transform's origin;
/// the colliders on the object and below it are its shapes.
/// <para>
/// A dynamic body writes its pose to the transform after each step; moving its transform by hand
/// teleports it. A kinematic body moves by its <see cref="Velocity"/> and pushes dynamic bodies; a
/// change of its transform, <see cref="MovePosition"/> and <see cref="MoveRotation"/> sweep it to
/// the new pose over the next step, <see cref="Position"/> and <see cref="Rotation"/> teleport it.
/// A kinematic body that only follows its transform leaves the transform alone.
/// </para>
/// <para>
/// Bodies may sit on nested objects (the bones of a ragdoll): poses are written parents first, and
/// teleporting a body through <see cref="Position"/> or <see cref="Rotation"/> leaves the dynamic
/// bodies below it where they are.
/// </para>
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool useGravity = true;
    private RigidbodyConstraints constraints;
    private Vector3 centerOfMass;
    private int collisionGroup;
    private bool collidesWhileKinematic = true;
    private float sleepThreshold = DefaultSleepThreshold;
    private float sleepAngularThreshold = DefaultSleepThreshold;
    private float sleepTime = 1f;
    private bool parkWhenInactive;

    // The body's velocities while it has no Jitter body yet, and a kinematic body's own velocities.
    private Vector3 velocity;
    private Vector3 angularVelocity;

    // Forces of the coming step.
    private Vector3 force;
    private Vector3 acceleration;
    private Vector3 torque;
    private Vector3 angularAcceleration;

    // A positional move for the coming step, and what it changed.
    private bool hasMovePosition;
    private Vector3 movePosition;
    private bool hasMoveRotation;
    private Quaternion moveRotation;
    private bool moved;
    private bool movedByCall;
    private Vector3 moveVelocity;
    private Vector3 moveAngularVelocity;
    private Vector3 velocityBeforeMove;
    private Vector3 angularVelocityBeforeMove;

    internal JitterBody? Body;

    // Kept while parked: out of play, waiting to be switched on again.
    internal JitterBody? ParkedBody;
    internal PhysicsWorld? World;
    internal readonly List<Collider> Colliders = [];
    internal readonly List<Joint> Joints = [];
    internal int Id;
    internal int Depth;
    internal bool Queued;
    internal bool Restart;
    internal bool FrameChanged;
    internal int NoCollisionJoints;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal Vector3 StepStartVelocity;
    internal bool PoseWritten;
    internal bool WritesPose;

    /// <summary>Mass in kilograms; the inertia follows the shapes, scaled to this mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            mass = value;
            if (Body != null)
                ApplyMass();
        }
    }

    /// <summary>
    /// The centre of mass in the object's local axes, in metres from its origin: a limb's body on its
    /// joint's bone has it half way down the limb. Setting it on a body in the world makes the body
    /// afresh, at rest, at the next structural update.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            CheckFinite(value);
            if (centerOfMass == value)
                return;
            centerOfMass = value;
            if (Body == null && ParkedBody == null)
                return;
            Restart = true;
            // Its joints hold their anchors about the old centre, so a parked body is not taken back either.
            FrameChanged = true;
            Runtime.Physics.Enqueue(this);
        }
    }

    /// <summary>
    /// Bodies of the same non-zero group never collide with each other (the parts of one ragdoll);
    /// 0, the default, is no group. <see cref="PhysicsWorld.NewCollisionGroup"/> hands out fresh ones.
    /// </summary>
    public int CollisionGroup
    {
        get => collisionGroup;
        set
        {
            if (collisionGroup == value)
                return;
            collisionGroup = value;
            // Pairs already touching keep their cached contacts otherwise.
            if (Body != null)
                PhysicsWorld.ResetContacts(Body);
        }
    }

    /// <summary>
    /// Off: while kinematic the body touches nothing. For a part that only follows an animated bone
    /// (a posed ragdoll): moved by teleports, it would press whatever it met with infinite mass.
    /// </summary>
    public bool CollidesWhileKinematic
    {
        get => collidesWhileKinematic;
        set
        {
            if (collidesWhileKinematic == value)
                return;
            collidesWhileKinematic = value;
            if (Body != null && isKinematic)
                PhysicsWorld.ResetContacts(Body);
        }
    }

    /// <summary>
    /// For pooled objects: switched off (or its object inactive), the body is parked instead of
    /// removed: kept in the world without its shapes, static, its joints held but not solved. Switched
    /// on again it comes back at its transform's pose, at rest, as a fresh body would, and nothing
    /// new is made for it or its joints. Destroying the object, or turning this off, removes it.
    /// </summary>
    public bool ParkWhenInactive
    {
        get => parkWhenInactive;
        set
        {
            if (parkWhenInactive == value)
                return;
            parkWhenInactive = value;
            if (!value && ParkedBody != null)
                Runtime.Physics.Enqueue(this);
        }
    }

    /// <summary>Parked: out of play, its body kept for the next time it is switched on (see <see cref="ParkWhenInactive"/>).</summary>
    public bool IsParked => ParkedBody != null;

    /// <summary>Speed in m/s and turn rate in rad/s below which, by default, a body may fall asleep.</summary>
    public const float DefaultSleepThreshold = 0.316f;

    /// <summary>A body whose island stays slower than this (m/s) and <see cref="SleepAngularThreshold"/> for <see cref="SleepTime"/> falls asleep.</summary>
    public float SleepThreshold
    {
        get => sleepThreshold;
        set
        {
            sleepThreshold = NonNegative(value);
            ApplySleepThresholds();
        }
    }

    /// <summary>The turn rate, in rad/s, below which the body counts as still for sleeping.</summary>
    public float SleepAngularThreshold
    {
        get => sleepAngularThreshold;
        set
        {
            sleepAngularThreshold = NonNegative(value);
            ApplySleepThresholds();
        }
    }

    private void ApplySleepThresholds()
    {
        if (Body != null)
            Body.DeactivationThreshold = (sleepAngularThreshold, sleepThreshold);
    }

    private static float NonNegative(float value) => float.IsFinite(value) ? Math.Max(0, value) : 0;

    /// <summary>Seconds the body must stay below its thresholds before it falls asleep; asleep, it is at rest.</summary>
    public float SleepTime
    {
        get => sleepTime;
        set
        {
            sleepTime = NonNegative(value);
            if (Body != null)
                Body.DeactivationTime = TimeSpan.FromSeconds(sleepTime);
        }
    }

    /// <summary>Linear drag per second: each step multiplies the velocity by 1 / (1 + drag · dt).</summary>
    public float Drag
    {
        get => drag;
        set => drag = Math.Max(0, value);
    }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = Math.Max(0, value);
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            if (value)
            {
                // A kinematic body moves only when told to.
                velocity = Vector3.Zero;
                angularVelocity = Vector3.Zero;
            }
            if (Body == null)
                return;
            if (!value)
            {
                velocity = Body.Velocity;
                angularVelocity = Body.AngularVelocity;
            }
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Body.Velocity = velocity;
            Body.AngularVelocity = angularVelocity;
            Body.SetActivationState(true);
            if (!collidesWhileKinematic)
                PhysicsWorld.ResetContacts(Body);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body != null)
            {
                Body.AffectedByGravity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Frozen world axes of movement and rotation.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body != null)
                Body.AllowedMotion = ToAxes(value);
        }
    }

    /// <summary>Linear velocity in m/s.</summary>
    public Vector3 Velocity
    {
        get => Body == null || isKinematic ? velocity : Body.Velocity;
        set
        {
            CheckFinite(value);
            velocity = value;
            if (Body != null)
                Body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in rad/s, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body == null || isKinematic ? angularVelocity : Body.AngularVelocity;
        set
        {
            CheckFinite(value);
            angularVelocity = value;
            if (Body != null)
                Body.AngularVelocity = value;
        }
    }

    /// <summary>The position of the body's object (its origin, not its centre of mass); setting it teleports the body and its transform.</summary>
    public Vector3 Position
    {
        get => Body != null ? OriginOf(Body.Position, Body.Orientation) : Transform.Position;
        set
        {
            CheckFinite(value);
            Transform.Position = value;
            if (Body == null)
                return;
            Body.Position = CentreOf(value, Body.Orientation);
            SyncedPosition = Transform.Position;
            KeepBodiesBelow(Transform);
        }
    }

    /// <summary>The body's rotation; setting it teleports the body and its transform, turning about the object's origin.</summary>
    public Quaternion Rotation
    {
        get => Body?.Orientation ?? Transform.Rotation;
        set
        {
            CheckFinite(value);
            Transform.Rotation = value;
            if (Body == null)
                return;
            var rotation = Quaternion.Normalize(value);
            Body.Position = CentreOf(Transform.Position, rotation);
            Body.Orientation = rotation;
            SyncedRotation = Transform.Rotation;
            KeepBodiesBelow(Transform);
        }
    }

    /// <summary>World position of the centre of mass for an object at <paramref name="origin"/>.</summary>
    internal Vector3 CentreOf(Vector3 origin, Quaternion rotation) =>
        centerOfMass == Vector3.Zero ? origin : origin + Vector3.Transform(centerOfMass, rotation);

    /// <summary>World position of the object's origin for a centre of mass at <paramref name="centre"/>.</summary>
    internal Vector3 OriginOf(Vector3 centre, Quaternion rotation) =>
        centerOfMass == Vector3.Zero ? centre : centre - Vector3.Transform(centerOfMass, rotation);

    /// <summary>The body's frame in the world: its centre of mass, turned as its object.</summary>
    internal Vector3 FramePosition => CentreOf(Transform.Position, Transform.Rotation);

    /// <summary>
    /// A transform just moved by a teleport dragged its children along: dynamic bodies below own
    /// their poses, so they go back to where their bodies are. Kinematic ones follow their transforms.
    /// </summary>
    private static void KeepBodiesBelow(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var rb = child.GameObject.GetComponent<Rigidbody>();
            if (rb?.Body is { } body && !rb.isKinematic)
                rb.WriteToTransform(body);
            else
                KeepBodiesBelow(child);
        }
    }

    /// <summary>Puts the transform where the body is.</summary>
    internal void WriteToTransform(JitterBody body)
    {
        var t = Transform;
        Quaternion rotation = body.Orientation;
        var position = OriginOf(body.Position, rotation);
        if (t.Parent == null)
        {
            t.SetLocalPositionAndRotation(position, rotation);
        }
        else
        {
            t.Position = position;
            t.Rotation = rotation;
        }
        SyncedPosition = t.Position;
        SyncedRotation = t.Rotation;
    }

    /// <summary>Asleep: at rest for a while, skipped by the solver until something touches or moves it.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Adds a force through the centre of mass; kinematic bodies ignore it, and so are non-finite values. See <see cref="ForceMode"/>.</summary>
    public void AddForce(Vector3 value, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(value))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                force += value;
                break;
            case ForceMode.Acceleration:
                acceleration += value;
                break;
            case ForceMode.Impulse:
                Velocity += value / mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += value;
                break;
        }
    }

    /// <summary>Adds a torque about the centre of mass (world axes); kinematic bodies ignore it.</summary>
    public void AddTorque(Vector3 value, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(value))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                torque += value;
                break;
            case ForceMode.Acceleration:
                angularAcceleration += value;
                break;
            case ForceMode.Impulse:
                AngularVelocity += Body != null ? (Vector3)JVector.Transform(value, Body.Data.InverseInertiaWorld) : value / mass;
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += value;
                break;
        }
    }

    /// <summary>Moves the body to a position over the next step, colliding on the way.</summary>
    public void MovePosition(Vector3 position)
    {
        CheckFinite(position);
        hasMovePosition = true;
        movePosition = position;
        movedByCall = true;
    }

    /// <summary>Turns the body to a rotation over the next step, about its object's origin.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        CheckFinite(rotation);
        hasMoveRotation = true;
        moveRotation = Quaternion.Normalize(rotation);
        movedByCall = true;
    }

    protected internal override void OnEnable() => Runtime.Physics.Enqueue(this);

    protected internal override void OnDisable()
    {
        // Off and on again before the world catches up still means a fresh body.
        Restart = Body != null;
        Runtime.Physics.Enqueue(this);
    }

    // An inactive object destroyed is not disabled first: a parked body still has to go.
    protected internal override void OnDestroy()
    {
        if (ParkedBody != null)
            Runtime.Physics.Enqueue(this);
    }

    internal void ApplyMass()
    {
        var body = Body!;
        body.SetMassInertia(mass);
        body.AllowedMotion = ToAxes(constraints);
    }

    internal void OnBodyCreated(JitterBody body)
    {
        Body = body;
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = useGravity;
        body.Damping = (0, 0);
        body.DeactivationThreshold = (sleepAngularThreshold, sleepThreshold);
        body.DeactivationTime = TimeSpan.FromSeconds(sleepTime);
        ApplyMass();
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
    }

    /// <summary>A fresh body starts at rest with nothing pending.</summary>
    internal void OnBodyRemoved()
    {
        Body = null;
        velocity = angularVelocity = Vector3.Zero;
        force = acceleration = torque = angularAcceleration = Vector3.Zero;
        hasMovePosition = hasMoveRotation = moved = movedByCall = false;
        StepStartVelocity = Vector3.Zero;
    }

    /// <summary>Before a step: follow a transform moved by hand, apply forces, drag and moves.</summary>
    internal void PrepareStep(float dt)
    {
        var body = Body!;
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        bool positionChanged = position != SyncedPosition;
        bool rotationChanged = rotation != SyncedRotation;
        if (positionChanged || rotationChanged)
        {
            SyncedPosition = position;
            SyncedRotation = rotation;
            if (isKinematic)
            {
                // Following the transform: a sweep that the transform leads, not a move of its own.
                if (positionChanged && !hasMovePosition)
                {
                    hasMovePosition = true;
                    movePosition = position;
                }
                if (rotationChanged && !hasMoveRotation)
                {
                    hasMoveRotation = true;
                    moveRotation = Quaternion.Normalize(rotation);
                }
            }
            else
            {
                body.Position = CentreOf(position, rotation);
                if (rotationChanged)
                    body.Orientation = rotation;
            }
        }

        WritesPose = !isKinematic || movedByCall || velocity != Vector3.Zero || angularVelocity != Vector3.Zero;
        movedByCall = false;
        if (isKinematic)
            PrepareKinematic(body, dt);
        else
            PrepareDynamic(body, dt);
        StepStartVelocity = body.Velocity;
    }

    /// <summary>The linear velocity that takes the centre of mass to where a move puts it, turned about the origin.</summary>
    private Vector3 MoveRate(JitterBody body, Vector3 fallback, float dt)
    {
        bool turnsOffCentre = hasMoveRotation && centerOfMass != Vector3.Zero;
        if (!hasMovePosition && !turnsOffCentre)
            return fallback;
        Quaternion from = body.Orientation;
        var to = hasMoveRotation ? moveRotation : from;
        var origin = hasMovePosition ? movePosition : OriginOf(body.Position, from);
        return (CentreOf(origin, to) - (Vector3)body.Position) / dt;
    }

    private void PrepareKinematic(JitterBody body, float dt)
    {
        if (hasMovePosition || hasMoveRotation)
        {
            moved = true;
            body.Velocity = MoveRate(body, velocity, dt);
            body.AngularVelocity = hasMoveRotation ? TurnRate(body.Orientation, moveRotation, dt) : angularVelocity;
            hasMovePosition = hasMoveRotation = false;
            return;
        }
        if ((Vector3)body.Velocity != velocity)
            body.Velocity = velocity;
        if ((Vector3)body.AngularVelocity != angularVelocity)
            body.AngularVelocity = angularVelocity;
    }

    private void PrepareDynamic(JitterBody body, float dt)
    {
        if (force != Vector3.Zero || acceleration != Vector3.Zero)
        {
            body.Velocity += (JVector)((force / mass + acceleration) * dt);
            force = acceleration = Vector3.Zero;
        }
        if (torque != Vector3.Zero || angularAcceleration != Vector3.Zero)
        {
            var fromTorque = JVector.Transform(torque, body.Data.InverseInertiaWorld);
            body.AngularVelocity += (JVector)(((Vector3)fromTorque + angularAcceleration) * dt);
            torque = angularAcceleration = Vector3.Zero;
        }
        if (body.IsActive)
        {
            // Written straight into the body data: the setters would also schedule a wake-up.
            ref var data = ref body.Data;
            if (drag > 0)
                data.Velocity *= 1f / (1f + drag * dt);
            if (angularDrag > 0)
                data.AngularVelocity *= 1f / (1f + angularDrag * dt);
        }
        if (hasMovePosition || hasMoveRotation)
        {
            moved = true;
            velocityBeforeMove = body.Velocity;
            angularVelocityBeforeMove = body.AngularVelocity;
            moveVelocity = MoveRate(body, velocityBeforeMove, dt);
            moveAngularVelocity = hasMoveRotation ? TurnRate(body.Orientation, moveRotation, dt) : angularVelocityBeforeMove;
            body.Velocity = moveVelocity;
            body.AngularVelocity = moveAngularVelocity;
            hasMovePosition = hasMoveRotation = false;
        }
    }

    /// <summary>After a step: undo the velocities a move borrowed.</summary>
    internal void FinishStep()
    {
        if (!moved)
            return;
        moved = false;
        var body = Body!;
        if (isKinematic)
        {
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
        }
        else
        {
            // Keep what gravity, contacts and joints did during the step.
            body.Velocity = (Vector3)body.Velocity - moveVelocity + velocityBeforeMove;
            body.AngularVelocity = (Vector3)body.AngularVelocity - moveAngularVelocity + angularVelocityBeforeMove;
        }
    }

    internal static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 TurnRate(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0)
            delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        if (sin < 1e-7f)
            return Vector3.Zero;
        float angle = 2 * MathF.Atan2(sin, delta.W);
        return axis / sin * (angle / dt);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // One NaN handed to Jitter spreads through every body it touches.
    private static void CheckFinite(Vector3 v)
    {
        if (!IsFinite(v))
            throw new ArgumentException($"Not a finite vector: {v}.", nameof(v));
    }

    private static void CheckFinite(Quaternion q)
    {
        if (!float.IsFinite(q.X + q.Y + q.Z + q.W) || q.LengthSquared() < 1e-12f)
            throw new ArgumentException($"Not a usable rotation: {q}.", nameof(q));
    }
}

using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// The runtime's physics: a Jitter2 world stepped once per fixed step (after the components' fixed
/// hooks), single-threaded with the deterministic solver so the same inputs give the same result
/// in every process, with two substeps per step.
/// Order of a step: structural changes, transforms moved by hand to their bodies, forces, drag and
/// moves, the Jitter step, awake bodies' poses to their transforms, then the contact reports. Bodies, colliders and
/// joints switched on or off are added or removed at the next structural update: the start of the
/// next step, the next ray cast, or right after the reports when a report handler asked.
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeSystem, IDisposable
{
    public const int SubstepCount = 2;

    /// <summary>
    /// Jitter's contacts come out in an order set by its pair hashing, which is seeded anew in every
    /// process; the deterministic solver sorts them by shape ids first, so a seed replays exactly.
    /// </summary>
    public const SolveMode Solver = SolveMode.Deterministic;

    private readonly World world;
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly List<Rigidbody> bodies = new(ExpectedBodies);
    private readonly List<Collider> attachedColliders = new(ExpectedBodies);
    private readonly List<Collider> staticColliders = [];
    private readonly uint[] layerMasks = new uint[PhysicsLayers.Count];
    private readonly ContactReports reports;
    private readonly Action<Arbiter> onBeginCollide;
    private int step;
    private int lastCollisionGroup;
    private bool stepping;
    private bool disposed;

    public PhysicsWorld(EngineRuntime runtime)
    {
        Runtime = runtime;
        Array.Fill(layerMasks, uint.MaxValue);
        world = new World
        {
            SubstepCount = SubstepCount,
            SolveMode = Solver,
            Gravity = new Vector3(0, -9.81f, 0),
        };
        WorldReserve.Fill(world);
        world.BroadPhaseFilter = new PairFilter(this);
        reports = new ContactReports(this);
        world.PostSubStep += reports.AddSubstepImpulses;
        onBeginCollide = SetContactMaterial;
        InitQueries();
    }

    public EngineRuntime Runtime { get; }

    /// <summary>This runtime's layer names; the game names its layers at install.</summary>
    public PhysicsLayers Layers { get; } = new();

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Bodies at rest fall asleep (the default); off keeps every body simulated.</summary>
    public bool AllowSleeping
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    /// <summary>Number of physics steps run so far.</summary>
    public int StepCount => step;

    /// <summary>Bytes allocated inside Jitter's steps so far (its own stores growing), so a benchmark can tell them from ours.</summary>
    public long StepAllocatedBytes { get; private set; }

    /// <summary>Rigidbodies that currently have a body in the world.</summary>
    public int RigidbodyCount => bodies.Count;

    /// <summary>Touching shape pairs (Jitter's arbiters), awake or asleep.</summary>
    public int ContactCount => world.RawData.Contacts.Length;

    /// <summary>The Jitter world, for diagnostics; change it through this class.</summary>
    internal World JitterWorld => world;

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other.</summary>
    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerMasks[a] & (1u << b)) == 0;
    }

    /// <summary>
    /// Lets two layers pass through each other, or collide again. Takes effect at the next step,
    /// also for pairs already touching or asleep on each other.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (GetIgnoreLayerCollision(a, b) == ignore)
            return;
        if (ignore)
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
        else
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        // Cached contacts would keep holding an ignored pair, and sleepers would never meet again.
        for (int i = 0; i < attachedColliders.Count; i++)
        {
            var c = attachedColliders[i];
            if (c.CachedLayer == a || c.CachedLayer == b)
                ResetContacts(c.Body);
        }
    }

    public void Run(EngineRuntime runtime) => Simulate(runtime.Clock.FixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (disposed || !(dt > 0))
            return;
        ApplyPending();
        SyncColliders();
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].PrepareStep(dt);

        step++;
        stepping = true;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            world.Step(dt, multiThread: false);
        }
        finally
        {
            stepping = false;
            StepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        }

        WritePoses();
        reports.Collect();
        reports.Deliver();
        ApplyPending();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        // Components outlive the world: let go of every Jitter handle before its memory is freed.
        foreach (var rb in bodies)
            rb.OnBodyRemoved();
        foreach (var c in attachedColliders)
        {
            c.StaticBody = null;
            c.Owner = null;
            c.Attached = false;
            c.Shapes.Clear();
            c.ShapesStale = true;
        }
        foreach (var j in joints)
            j.Forget();
        foreach (var rb in parkedBodies)
        {
            rb.ParkedBody = null;
            foreach (var j in rb.Joints)
                j.Forget();
        }
        parkedBodies.Clear();
        bodies.Clear();
        attachedColliders.Clear();
        staticColliders.Clear();
        shapeOwners.Clear();
        world.Dispose();
    }

    /// <summary>
    /// After a step: awake bodies hand their pose to their transforms, parents before children, so
    /// a parent's write never moves a child written already. A dynamic body asleep under one that
    /// was written is put back where it sleeps; kinematic bodies that only followed their transforms
    /// write nothing, as their transforms lead.
    /// </summary>
    private void WritePoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.FinishStep();
            var body = rb.Body!;
            rb.PoseWritten = body.IsActive ? rb.WritesPose : !rb.IsKinematic && WrittenAbove(rb.Transform);
            if (!body.IsActive && !rb.IsKinematic)
            {
                // Asleep is at rest: Jitter keeps the last small velocities, which would come back on waking.
                ref var data = ref body.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
            }
            if (rb.PoseWritten)
                rb.WriteToTransform(body);
        }
    }

    private static bool WrittenAbove(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Rigidbody>() is { Body: not null, PoseWritten: true })
                return true;
        }
        return false;
    }

    /// <summary>A fresh collision group for <see cref="Rigidbody.CollisionGroup"/>: bodies sharing it never collide.</summary>
    public int NewCollisionGroup() => ++lastCollisionGroup;

    /// <summary>Before a step: pick up layer changes, and static colliders whose transform moved.</summary>
    private void SyncColliders()
    {
        for (int i = 0; i < attachedColliders.Count; i++)
        {
            var c = attachedColliders[i];
            int layer = c.GameObject.Layer & (PhysicsLayers.Count - 1);
            if (layer == c.CachedLayer)
                continue;
            c.CachedLayer = layer;
            ResetContacts(c.Body);
        }
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var t = c.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (position == c.SyncedPosition && rotation == c.SyncedRotation)
                continue;
            c.SyncedPosition = position;
            c.SyncedRotation = rotation;
            var body = c.StaticBody!;
            body.Position = position;
            body.Orientation = rotation;
        }
    }

    /// <summary>Drops a body's cached contacts and wakes it and whatever touches it, so filters apply anew.</summary>
    internal static void ResetContacts(JitterBody? body)
    {
        if (body == null)
            return;
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Static)
                other.SetActivationState(true);
        }
        body.ClearContactCache();
        if (body.MotionType != MotionType.Static)
            body.SetActivationState(true);
    }

    /// <summary>
    /// A new contact takes the touching colliders' friction and bounciness (Jitter took its bodies'),
    /// before the solver first runs.
    /// </summary>
    private void SetContactMaterial(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (shapeOwners.TryGetValue(data.Key.Key1, out var a) && shapeOwners.TryGetValue(data.Key.Key2, out var b))
        {
            data.Friction = Math.Max(a.Friction, b.Friction);
            data.Restitution = Math.Max(a.Bounciness, b.Bounciness);
        }
    }

    /// <summary>
    /// Jitter fixes a contact's first bounce from its bodies' values, the larger of the two: a
    /// body carries the largest values among its colliders.
    /// </summary>
    internal void MaterialChanged(Collider c)
    {
        if (!c.Attached)
            return;
        if (c.StaticBody != null)
        {
            c.StaticBody.Friction = c.Friction;
            c.StaticBody.Restitution = c.Bounciness;
        }
        else if (c.Owner?.Body is { } body)
        {
            float friction = 0, restitution = 0;
            foreach (var other in c.Owner.Colliders)
            {
                friction = Math.Max(friction, other.Friction);
                restitution = Math.Max(restitution, other.Bounciness);
            }
            body.Friction = friction;
            body.Restitution = restitution;
        }
    }

    internal Collider? ColliderOf(ulong shapeId) => shapeOwners.GetValueOrDefault(shapeId);

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= PhysicsLayers.Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    /// <summary>
    /// Decides which shape pairs meet: the layer matrix, joined bodies, and trigger overlaps, which
    /// are tested here and recorded instead of becoming contacts.
    /// </summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
                return false;
            var owners = owner.shapeOwners;
            if (!owners.TryGetValue(a.ShapeId, out var ca) || !owners.TryGetValue(b.ShapeId, out var cb))
                return true;
            if ((owner.layerMasks[ca.CachedLayer] & (1u << cb.CachedLayer)) == 0)
                return false;
            if (ca.CachedTrigger || cb.CachedTrigger)
            {
                owner.reports.TestTrigger(ca, a, cb, b);
                return false;
            }
            var ra = ca.Owner;
            var rb = cb.Owner;
            if (ra == null || rb == null)
                return true;
            if (ra.CollisionGroup != 0 && ra.CollisionGroup == rb.CollisionGroup)
                return false;
            if (ra.IsKinematic && !ra.CollidesWhileKinematic || rb.IsKinematic && !rb.CollidesWhileKinematic)
                return false;
            if (ra.NoCollisionJoints > 0 && rb.NoCollisionJoints > 0)
                return !owner.IsJointPairIgnored(ra, rb);
            return true;
        }
    }
}

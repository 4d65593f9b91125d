using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

// Adding and removing bodies, shapes and joints. Components only ask (Enqueue); the world applies
// the requests in one place, between steps and never while reports are being delivered.
public sealed partial class PhysicsWorld
{
    // Sized for a busy belt (props and a crowd of ragdolls), so a new peak of bodies in play or of
    // changes in one frame does not grow them mid-level.
    private const int ExpectedBodies = 512;

    private readonly List<Rigidbody> pendingBodies = new(ExpectedBodies / 2);
    private readonly List<Collider> pendingColliders = new(ExpectedBodies / 2);
    private readonly List<Joint> pendingJoints = new(ExpectedBodies / 2);
    private readonly List<Rigidbody> massChanged = new(ExpectedBodies / 2);
    private readonly List<Joint> joints = new(ExpectedBodies / 2);
    private readonly List<Rigidbody> parkedBodies = new(ExpectedBodies / 2);
    private readonly Dictionary<long, int> jointPairs = [];
    private readonly List<Collider> colliderScratch = [];
    private readonly List<Joint> jointScratch = [];
    private int nextBodyId;
    private int nextColliderId;
    private bool deferStructure;

    /// <summary>Jitter bodies in play, static colliders' bodies included; parked ones are <see cref="ParkedCount"/>.</summary>
    public int BodyCount => bodies.Count + staticColliders.Count;

    /// <summary>Bodies parked out of play, kept for their objects' next switch-on (<see cref="Rigidbody.ParkWhenInactive"/>).</summary>
    public int ParkedCount => parkedBodies.Count;

    internal void Enqueue(Rigidbody rb)
    {
        if (rb.Queued || disposed)
            return;
        rb.Queued = true;
        pendingBodies.Add(rb);
    }

    internal void Enqueue(Collider c)
    {
        if (c.Queued || disposed)
            return;
        c.Queued = true;
        pendingColliders.Add(c);
    }

    internal void Enqueue(Joint j)
    {
        if (j.Queued || disposed)
            return;
        j.Queued = true;
        pendingJoints.Add(j);
    }

    /// <summary>Applies every queued change: bodies first, then their colliders, then joints and masses.</summary>
    internal void ApplyPending()
    {
        if (deferStructure || stepping || disposed)
            return;
        if (pendingBodies.Count == 0 && pendingColliders.Count == 0 && pendingJoints.Count == 0)
            return;

        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var rb = pendingBodies[i];
            rb.Queued = false;
            bool wanted = rb.IsActiveAndEnabled;
            if (rb.Body != null && (!wanted || rb.Restart))
            {
                if (rb.ParkWhenInactive && !rb.IsDestroyed && !rb.FrameChanged)
                    ParkBody(rb);
                else
                    RemoveBody(rb);
            }
            else if (rb.ParkedBody != null && (rb.IsDestroyed || !rb.ParkWhenInactive || rb.FrameChanged))
            {
                DropParkedBody(rb);
            }
            rb.Restart = false;
            rb.FrameChanged = false;
            if (wanted && rb.Body == null)
                CreateBody(rb);
        }
        pendingBodies.Clear();

        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.Queued = false;
            Reconcile(c);
        }
        pendingColliders.Clear();

        for (int i = 0; i < pendingJoints.Count; i++)
        {
            var j = pendingJoints[i];
            j.Queued = false;
            Reconcile(j);
        }
        pendingJoints.Clear();

        for (int i = 0; i < massChanged.Count; i++)
        {
            var rb = massChanged[i];
            if (rb.Body != null)
                rb.ApplyMass();
        }
        massChanged.Clear();
    }

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var body = rb.ParkedBody;
        if (body != null)
        {
            rb.ParkedBody = null;
            parkedBodies.Remove(rb);
        }
        else
        {
            body = world.CreateRigidBody();
            body.Tag = rb;
            body.BeginCollide += onBeginCollide;
        }
        body.Position = rb.FramePosition;
        body.Orientation = t.Rotation;
        // Awake as a fresh body is, shapes or not.
        body.SetActivationState(true);
        if (rb.Id == 0)
            rb.Id = ++nextBodyId;
        rb.World = this;
        rb.OnBodyCreated(body);
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;

        // Parents before children, so writing a parent's pose never moves a child already written.
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
            depth++;
        rb.Depth = depth;
        int at = bodies.Count;
        while (at > 0 && bodies[at - 1].Depth > depth)
            at--;
        bodies.Insert(at, rb);

        // Colliders below may have belonged to a body further up, or been static until now.
        colliderScratch.Clear();
        rb.GameObject.GetComponentsInChildren(colliderScratch);
        foreach (var c in colliderScratch)
            Enqueue(c);
        colliderScratch.Clear();
        foreach (var j in joints)
        {
            if (j.GameObject == rb.GameObject || j.ConnectedBody == rb)
                Enqueue(j);
        }
    }

    private void RemoveBody(Rigidbody rb)
    {
        DestroyJointsOf(rb);

        // The shapes leave with the body; colliders still switched on look for a new owner.
        DetachColliders(rb, keptBody: null);

        world.Remove(rb.Body!);
        bodies.Remove(rb);
        rb.OnBodyRemoved();
    }

    /// <summary>
    /// Takes a body out of play but keeps it: its shapes come off (no proxy, so nothing meets it),
    /// it stops and sleeps and its joints are held unsolved. <see cref="CreateBody"/> takes it back.
    /// </summary>
    private void ParkBody(Rigidbody rb)
    {
        var body = rb.Body!;
        foreach (var j in rb.Joints)
            j.Park();

        DetachColliders(rb, keptBody: body);
        // Kinematic, still and asleep: not simulated, while its island stays as it is. A static body
        // would leave its island, and coming back would merge islands again, which grows Jitter's
        // island sets now and then.
        body.MotionType = MotionType.Kinematic;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.SetActivationState(false);

        bodies.Remove(rb);
        rb.OnBodyRemoved();
        rb.ParkedBody = body;
        parkedBodies.Add(rb);
    }

    /// <summary>
    /// The body's colliders let go of it and are queued to find an owner again. A body that stays in
    /// the world (<paramref name="keptBody"/>) has their shapes taken off, one at a time: clearing
    /// them all at once copies the body's list.
    /// </summary>
    private void DetachColliders(Rigidbody rb, RigidBody? keptBody)
    {
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            if (keptBody != null)
            {
                foreach (var shape in c.Shapes)
                    keptBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
            ForgetShapes(c);
            c.Owner = null;
            c.Attached = false;
            attachedColliders.Remove(c);
            Enqueue(c);
        }
        rb.Colliders.Clear();
    }

    // The body's joints go with it; each is queued to be made again if it is still wanted.
    private void DestroyJointsOf(Rigidbody rb)
    {
        jointScratch.Clear();
        jointScratch.AddRange(rb.Joints);
        foreach (var j in jointScratch)
        {
            DestroyJoint(j);
            Enqueue(j);
        }
        jointScratch.Clear();
    }

    /// <summary>A parked body whose object is destroyed (or that may no longer park) leaves the world for good.</summary>
    private void DropParkedBody(Rigidbody rb)
    {
        DestroyJointsOf(rb);
        world.Remove(rb.ParkedBody!);
        rb.ParkedBody = null;
        parkedBodies.Remove(rb);
    }

    private void Reconcile(Collider c)
    {
        bool wanted = c.IsActiveAndEnabled;
        var owner = wanted && !c.AlwaysStatic ? FindOwner(c) : null;
        if (c.Attached && wanted && !c.NeedsRebuild && c.Owner == owner)
            return;
        if (c.Attached)
            Detach(c);
        c.NeedsRebuild = false;
        if (wanted)
            Attach(c, owner);
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.Body != null && rb.IsActiveAndEnabled)
                return rb;
        }
        return null;
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        // A new id when the kind changes or the collider was switched off in between (a pooled
        // object handed out again): the old pair reports its exit, the new one its enter.
        if (c.Id == 0 || c.CachedTrigger != c.IsTrigger || c.SwitchedOff)
            c.Id = ++nextColliderId;
        c.SwitchedOff = false;
        c.World = this;
        c.CachedTrigger = c.IsTrigger;
        c.CachedLayer = c.GameObject.Layer & (PhysicsLayers.Count - 1);

        var ct = c.Transform;
        Jitter2.Dynamics.RigidBody body;
        Vector3 bodyPosition;
        Quaternion bodyRotation;
        if (owner != null)
        {
            body = owner.Body!;
            bodyPosition = owner.FramePosition;
            bodyRotation = owner.Transform.Rotation;
        }
        else
        {
            bodyPosition = ct.Position;
            bodyRotation = ct.Rotation;
            body = world.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            body.Position = bodyPosition;
            body.Orientation = bodyRotation;
            body.BeginCollide += onBeginCollide;
            c.StaticBody = body;
            c.SyncedPosition = bodyPosition;
            c.SyncedRotation = bodyRotation;
            staticColliders.Add(c);
        }

        c.BuildShapes(ShapeFrame.Create(bodyPosition, bodyRotation, ct));
        foreach (var shape in c.Shapes)
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapeOwners[shape.ShapeId] = c;
        }

        c.Owner = owner;
        c.Attached = true;
        attachedColliders.Add(c);
        if (owner != null)
        {
            owner.Colliders.Add(c);
            MassChanged(owner);
            body.SetActivationState(true);
        }
        MaterialChanged(c);
    }

    private void Detach(Collider c)
    {
        var owner = c.Owner;
        if (c.StaticBody != null)
        {
            ForgetShapes(c);
            world.Remove(c.StaticBody);
            c.StaticBody = null;
            staticColliders.Remove(c);
        }
        else if (owner?.Body != null)
        {
            var body = owner.Body;
            foreach (var shape in c.Shapes)
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            ForgetShapes(c);
            owner.Colliders.Remove(c);
            MassChanged(owner);
            body.SetActivationState(true);
            if (owner.Colliders.Count > 0)
                MaterialChanged(owner.Colliders[0]);
        }
        c.Owner = null;
        c.Attached = false;
        attachedColliders.Remove(c);
    }

    private void ForgetShapes(Collider c)
    {
        foreach (var shape in c.Shapes)
            shapeOwners.Remove(shape.ShapeId);
    }

    private void MassChanged(Rigidbody rb)
    {
        if (!massChanged.Contains(rb))
            massChanged.Add(rb);
    }

    private void Reconcile(Joint j)
    {
        bool wanted = j.IsActiveAndEnabled;
        if (wanted && !j.Registered)
        {
            j.Registered = true;
            joints.Add(j);
        }
        else if (!wanted && j.Registered)
        {
            j.Registered = false;
            joints.Remove(j);
        }

        var own = j.GetComponent<Rigidbody>();
        var other = j.ConnectedBody;
        bool ready = wanted && own?.Body != null && own.IsActiveAndEnabled && other != own &&
                     (other == null || (other.Body != null && other.IsActiveAndEnabled));
        // Switched off and on again means a fresh joint, unless it waited with its parked bodies.
        bool rebuild = j.NeedsRebuild || (j.SwitchedOff && !j.Parked);
        bool same = j.Own == own && j.Other == other;
        j.NeedsRebuild = false;
        j.SwitchedOff = false;
        if (j.Parked && !rebuild && same && !j.IsDestroyed)
        {
            if (ready)
            {
                j.Unpark();
                own!.Body!.SetActivationState(true);
                return;
            }
            if (WaitsParked(own!, other))
                return;
        }
        if (j.Created && (!ready || rebuild || !same))
            DestroyJoint(j);
        if (ready && !j.Created)
            CreateJoint(j, own!, other);
    }

    /// <summary>A parked joint keeps waiting while one of its bodies is parked and the other is parked or in play.</summary>
    private static bool WaitsParked(Rigidbody own, Rigidbody? other)
    {
        bool ownKept = own.Body != null || own.ParkedBody != null;
        bool otherKept = other == null || other.Body != null || other.ParkedBody != null;
        return ownKept && otherKept && (own.ParkedBody != null || other?.ParkedBody != null);
    }

    private void CreateJoint(Joint j, Rigidbody own, Rigidbody? other)
    {
        j.Create(world, own, other);
        own.Joints.Add(j);
        other?.Joints.Add(j);
        j.IgnoresPair = other != null && !j.EnableCollision;
        if (other != null && j.IgnoresPair)
        {
            long key = PairKey(own.Id, other.Id);
            jointPairs[key] = jointPairs.GetValueOrDefault(key) + 1;
            own.NoCollisionJoints++;
            other.NoCollisionJoints++;
            ResetContacts(own.Body);
            ResetContacts(other.Body);
        }
        own.Body!.SetActivationState(true);
    }

    private void DestroyJoint(Joint j)
    {
        var own = j.Own;
        var other = j.Other;
        if (j.IgnoresPair && own != null && other != null)
        {
            long key = PairKey(own.Id, other.Id);
            int left = jointPairs.GetValueOrDefault(key) - 1;
            if (left > 0)
                jointPairs[key] = left;
            else
                jointPairs.Remove(key);
            own.NoCollisionJoints--;
            other.NoCollisionJoints--;
        }
        own?.Joints.Remove(j);
        other?.Joints.Remove(j);
        own?.Body?.SetActivationState(true);
        other?.Body?.SetActivationState(true);
        j.IgnoresPair = false;
        j.Destroy(world);
    }

    /// <summary>While reports are delivered, structural requests wait in the queues.</summary>
    internal void DeferStructure(bool defer) => deferStructure = defer;

    internal bool IsJointPairIgnored(Rigidbody a, Rigidbody b) => jointPairs.ContainsKey(PairKey(a.Id, b.Id));

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}

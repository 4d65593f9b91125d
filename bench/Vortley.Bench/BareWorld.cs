using System.Numerics;
using Engine.Cameras;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Vortley;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Vortley.Bench;

/// <summary>
/// A plain Jitter world with the bodies of a <see cref="BareSnapshot"/>, stepped the way our physics
/// steps (single-threaded, same step, substeps and solver iterations) and doing by hand only what
/// the game needs of physics: the belt's shift of the props touching the floor, their wake-up and
/// drag, the character's walk and turn, the pass-through pairs, props fallen through the hole
/// taken out and new ones dropped into the spawn box, and the people (<see cref="BareCrowd"/>) with
/// the changes the game made to them. No components, transforms or reports.
/// </summary>
public sealed class BareWorld : IDisposable
{
    public const float StepSeconds = 0.02f;

    /// <summary>Below this height a prop has fallen through the hole.</summary>
    private const float FallenHeight = Obstacle.FallenHeight;

    /// <summary>Props dropped per frame at most, as the game's frame tops its belt up.</summary>
    private const int SpawnsPerFrame = 2;

    // Boxed once: a tag boxed per body would allocate at every respawn.
    private static readonly BareTag[] RoleTags = [.. Enum.GetValues<BareRole>().Select(r => new BareTag(r, 0))];

    private readonly World world;
    private readonly BareSnapshot snapshot;
    private readonly List<Prop> props = [];
    private readonly List<Prop> waiting = [];
    private readonly Random random = new(3);
    private readonly JitterBody character = null!;
    private readonly BareCrowd crowd;

    // Poses as drawing would read them.
    private readonly Vector3[] positions = [];
    private readonly Quaternion[] rotations = [];

    public BareWorld(BareSnapshot snapshot)
    {
        this.snapshot = snapshot;
        world = new World
        {
            SubstepCount = PhysicsWorld.SubstepCount,
            SolveMode = PhysicsWorld.Solver,
            Gravity = new Vector3(0, -9.81f, 0),
        };
        world.BroadPhaseFilter = new PassThrough();
        foreach (var b in snapshot.Bodies)
        {
            var body = Create(b, b.Scale, b.Position, b.Rotation, RoleTags[(int)b.Role]);
            if (body.MotionType != MotionType.Static)
            {
                body.Velocity = b.Velocity;
                body.AngularVelocity = b.AngularVelocity;
                if (!b.Awake)
                    body.SetActivationState(false);
            }
            if (b.Role == BareRole.Prop)
                props.Add(new Prop(b, body));
            else if (b.Role == BareRole.Character)
                character = body;
        }
        crowd = new BareCrowd(this, world, snapshot.People);
        positions = new Vector3[(snapshot.Bodies.Count + crowd.BodyCount) * 2];
        rotations = new Quaternion[positions.Length];
    }

    public int PropCount => props.Count;

    public int Spawned { get; private set; }

    public int ContactCount => world.RawData.Contacts.Length;

    /// <summary>Bytes allocated inside Jitter's steps, as our physics counts them.</summary>
    public long StepAllocatedBytes { get; private set; }

    public int AwakeProps => props.Count(p => p.Body.IsActive);

    public BareCrowd Crowd => crowd;

    /// <summary>The belt leaves the people where they are and <see cref="BareCrowd.Exercise"/> runs (while a fresh world warms in).</summary>
    public bool HoldPeople { get; set; }

    /// <summary>People spawned anew so far.</summary>
    public int Respawns => crowd.Respawns;

    /// <summary>
    /// One frame: top up the belt if asked, run the frame's physics steps, take out what fell, then
    /// make the changes to people that the game made after its frame <paramref name="frame"/>.
    /// </summary>
    public void Frame(int steps, bool refill = true, PersonLog? log = null, int frame = -1)
    {
        for (int i = 0; refill && i < SpawnsPerFrame && waiting.Count > 0; i++)
        {
            Respawn(waiting[^1]);
            waiting.RemoveAt(waiting.Count - 1);
        }
        for (int s = 0; s < steps; s++)
            Step();
        for (int i = props.Count - 1; i >= 0; i--)
        {
            var prop = props[i];
            if (prop.Body.Position.Y >= FallenHeight)
                continue;
            world.Remove(prop.Body);
            props.RemoveAt(i);
            waiting.Add(prop);
        }
        if (HoldPeople)
            crowd.Exercise(warmFrame++);
        if (log == null)
            return;
        for (; nextEvent < log.Count && log[nextEvent].Frame <= frame; nextEvent++)
            crowd.Apply(log[nextEvent]);
    }

    private int nextEvent;
    private int warmFrame;

    /// <summary>Replays a log from its start at the next frame 0.</summary>
    public void Rewind() => nextEvent = 0;

    private void Step()
    {
        float dt = StepSeconds;
        float belt = snapshot.BeltSpeed;
        for (int i = 0; i < props.Count; i++)
        {
            var prop = props[i];
            var body = prop.Body;
            if (prop.OnFloor)
            {
                Vector3 p = body.Position;
                if (p != Vector3.Zero && belt != 0)
                    body.Position = p - Vector3.Normalize(p) * (belt * dt);
                prop.OnFloor = false;
            }
            else if (belt != 0 && !body.IsActive)
            {
                body.SetActivationState(true);
            }
            if (body.IsActive)
            {
                ref var data = ref body.Data;
                data.Velocity *= 1f / (1f + prop.Source.Drag * dt);
                data.AngularVelocity *= 1f / (1f + prop.Source.AngularDrag * dt);
            }
        }

        crowd.BeforeStep(dt, HoldPeople ? 0 : belt);

        // Walks straight out from the hole, facing it, until the level's far limit.
        Vector3 position = character.Position;
        var outward = Vector3.Normalize(position);
        float reach = new Vector2(position.X, position.Z).Length() < snapshot.DistanceMax ? 1 : 0;
        character.Velocity = outward * (reach * snapshot.CharacterSpeed);
        character.Orientation = CameraMath.LookRotation(new Vector3(-position.X, 0, -position.Z));

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        world.Step(dt, multiThread: false);
        StepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;

        for (int i = 0; i < props.Count; i++)
        {
            var prop = props[i];
            foreach (var arbiter in prop.Body.Contacts)
            {
                var other = arbiter.Body1 == prop.Body ? arbiter.Body2 : arbiter.Body1;
                // Touching, not just near: our reports count only arbiters with contact points.
                if (other.Tag is BareTag { Role: BareRole.Floor } && (arbiter.Handle.Data.UsageMask & ContactData.MaskContactAll) != 0)
                {
                    prop.OnFloor = true;
                    break;
                }
            }
        }
        ReadPoses();
    }

    private void ReadPoses()
    {
        var bodies = world.RigidBodies;
        int n = Math.Min(bodies.Count, positions.Length);
        for (int i = 0; i < n; i++)
        {
            var body = bodies[i];
            if (!body.IsActive)
                continue;
            positions[i] = body.Position;
            rotations[i] = body.Orientation;
        }
    }

    /// <summary>A new body for a fallen prop, with fresh shapes, dropped into the spawn box as the spawner drops them.</summary>
    private void Respawn(Prop prop)
    {
        var def = prop.Source.Def!;
        var place = ObstacleBase.RandomPlace(snapshot.SpawnBounds, -1, random);
        var rotation = Quaternion.CreateFromYawPitchRoll(Turn(), Turn(), Turn());
        prop.Body = Create(prop.Source, def.Scale.GetRandom(random), place, rotation, RoleTags[(int)BareRole.Prop]);
        prop.Body.SetMassInertia(def.Mass.GetRandom(random));
        prop.OnFloor = false;
        props.Add(prop);
        Spawned++;
    }

    private float Turn() => (random.NextSingle() * 2 - 1) * MathF.PI;

    /// <summary>A person's body with the given shapes, kinematic or dynamic as asked (as its snapshot says when not).</summary>
    public JitterBody CreateBody(BareBody b, RigidBodyShape[] shapes, Vector3 position, Quaternion rotation, BareTag tag, bool? kinematic = null)
    {
        var body = Create(b, 1, position, rotation, tag, shapes);
        if (kinematic is { } k)
            body.MotionType = k ? MotionType.Kinematic : MotionType.Dynamic;
        return body;
    }

    private JitterBody Create(BareBody b, float scale, Vector3 position, Quaternion rotation, BareTag tag, RigidBodyShape[]? shapes = null)
    {
        var body = world.CreateRigidBody();
        body.Tag = tag;
        body.Position = position;
        body.Orientation = rotation;
        if (shapes != null)
        {
            foreach (var shape in shapes)
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            foreach (var recipe in b.Shapes)
                body.AddShape(Shape(recipe, scale), MassInertiaUpdateMode.Preserve);
        }
        body.Friction = b.Friction;
        body.Restitution = b.Restitution;
        body.Damping = (0, 0);
        body.DeactivationThreshold = (b.SleepAngularThreshold, b.SleepThreshold);
        body.DeactivationTime = TimeSpan.FromSeconds(b.SleepTime);
        switch (b.Role)
        {
            case BareRole.Floor:
            case BareRole.Rail:
                body.MotionType = MotionType.Static;
                break;
            case BareRole.Star:
                body.MotionType = MotionType.Kinematic;
                body.AffectedByGravity = false;
                break;
            case BareRole.Character:
                body.SetMassInertia(b.Mass);
                body.MotionType = b.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
                // Upright, on the belt's plane.
                body.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearZ;
                break;
            case BareRole.Person:
                body.SetMassInertia(b.Mass);
                body.MotionType = MotionType.Kinematic;
                break;
            case BareRole.Limb:
                body.SetMassInertia(b.Mass);
                body.MotionType = b.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
                break;
            default:
                body.SetMassInertia(b.Mass);
                break;
        }
        return body;
    }

    public static RigidBodyShape Shape(ShapeRecipe recipe, float scale)
    {
        var size = recipe.Size * scale;
        RigidBodyShape shape = recipe.Kind switch
        {
            ShapeKind.Box => new BoxShape(size.X, size.Y, size.Z),
            ShapeKind.Sphere => new SphereShape(size.X),
            _ => new CapsuleShape(size.X, size.Y),
        };
        var offset = recipe.Offset * scale;
        bool turned = MathF.Abs(recipe.Rotation.W) < 0.9999999f;
        if (!turned && offset.LengthSquared() < 1e-12f)
            return shape;
        return new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(recipe.Rotation));
    }

    public void Dispose() => world.Dispose();

    private sealed class Prop(BareBody source, JitterBody body)
    {
        public readonly BareBody Source = source;
        public JitterBody Body = body;
        public bool OnFloor;
    }

    /// <summary>
    /// The game's pass-through pairs: the character walks over the floor, the star is only touched,
    /// never pushed, the bodies of one person never meet, and a posed person's limbs touch nothing.
    /// </summary>
    private sealed class PassThrough : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
                return false;
            var ta = (BareTag)a.RigidBody.Tag!;
            var tb = (BareTag)b.RigidBody.Tag!;
            var ra = ta.Role;
            var rb = tb.Role;
            if (ra == BareRole.Star || rb == BareRole.Star)
                return false;
            if (ta.Group != 0 && ta.Group == tb.Group)
                return false;
            if (IsPosedLimb(ra, a.RigidBody) || IsPosedLimb(rb, b.RigidBody))
                return false;
            bool character = ra == BareRole.Character || rb == BareRole.Character;
            bool floor = ra is BareRole.Floor or BareRole.Rail || rb is BareRole.Floor or BareRole.Rail;
            return !(character && floor);
        }

        private static bool IsPosedLimb(BareRole role, JitterBody body) => role == BareRole.Limb && body.MotionType == MotionType.Kinematic;
    }
}

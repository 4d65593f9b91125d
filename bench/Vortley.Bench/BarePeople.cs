using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Engine.Physics.Ragdolls;
using Velmora.Vortley;

namespace Vortley.Bench;

/// <summary>
/// One joint of a ragdoll as our joint component builds it: a ball socket at the anchor, with a swing
/// cone and twist limits or a hinge angle, set up with the child in its rest pose under its parent.
/// </summary>
public sealed record BareJoint(int Own, int Connected, bool Hinge, Vector3 Anchor, Vector3 Axis, Vector3 Scale, Vector3 RestPosition, Quaternion RestRotation)
{
    public float SwingLimit { get; init; }
    public float LowTwistLimit { get; init; }
    public float HighTwistLimit { get; init; }
    public bool UseLimits { get; init; }
    public float MinAngle { get; init; }
    public float MaxAngle { get; init; }
    public float? Softness { get; init; }
}

/// <summary>Where a standing person's ragdoll bodies sit against its root, centres of mass in the root's frame.</summary>
public sealed record StandingPose(Vector3[] Positions, Quaternion[] Rotations);

/// <summary>A person of the crowd: its upright body, its ragdoll's bodies and joints, and what it is doing now.</summary>
public sealed class BarePerson
{
    public required BareBody Root;

    /// <summary>The upright capsule, whether it is on now or not.</summary>
    public required ShapeRecipe RootShape;

    public required bool ColliderOn;

    /// <summary>In the ragdoll's order, the hips first.</summary>
    public required BareBody[] Limbs;

    public required BareJoint[] Joints;

    public required StandingPose Standing;

    public required RagdollHelper.RagdollState State;

    /// <summary>Seconds a getting-up person's bones take from lying to standing.</summary>
    public required float BlendTime;

    /// <summary>Of a person getting up: how much of <see cref="BlendTime"/> is left.</summary>
    public float BlendLeft;

    /// <summary>Bodies of one person never collide with each other.</summary>
    public required int Group;
}

public sealed partial class BareSnapshot
{
    private static void CapturePeople(PeopleCrowd crowd, List<BarePerson> into)
    {
        // One standing pose per look, taken from a standing person of that look.
        var poses = new Dictionary<string, StandingPose>();
        foreach (var person in crowd.People)
        {
            if (person.IsAnimated && !poses.ContainsKey(person.PoolKey))
                poses[person.PoolKey] = PoseOf(person, LimbsOf(person));
        }
        foreach (var person in crowd.People)
        {
            var limbs = LimbsOf(person);
            var helper = person.ragdoll!;
            float sinceUp = person.Time.Time - helper.ragdollingEndTime;
            float blend = helper.ragdollToAnimBlendTime + helper.animToGetUpTransitionTime;
            var root = person.Body!;
            var t = root.Transform;
            into.Add(new BarePerson
            {
                Root = new BareBody
                {
                    Role = BareRole.Person,
                    Shapes = person.collider!.Enabled ? [Recipe(person.collider, t.Position, t.Rotation, 1)] : [],
                    Position = root.Position,
                    Rotation = root.Rotation,
                    Mass = root.Mass,
                    Friction = person.collider.Friction,
                    Restitution = person.collider.Bounciness,
                    Kinematic = true,
                    Awake = !root.IsSleeping,
                },
                RootShape = Recipe(person.collider, t.Position, t.Rotation, 1),
                ColliderOn = person.collider.Enabled,
                Limbs = [.. limbs.Select(Limb)],
                Joints = JointsOf(person, limbs),
                Standing = poses[person.PoolKey],
                State = helper.state,
                BlendTime = blend,
                BlendLeft = helper.state == RagdollHelper.RagdollState.blendToAnim ? Math.Max(0, blend - sinceUp) : 0,
                Group = root.CollisionGroup,
            });
        }
    }

    /// <summary>The ragdoll's bodies in the rig's order.</summary>
    private static Rigidbody[] LimbsOf(ObstaclePerson person)
    {
        var skeleton = SkeletonOf(person);
        var limbs = HumanoidRagdoll.Bones.Select(b => skeleton.GetBoneTransform(b)!.GameObject.GetComponent<Rigidbody>()!).ToArray();
        if (limbs.Length != person.RagdollBodies.Count || limbs.Any(l => l == null || l.CollisionGroup != person.Body!.CollisionGroup))
            throw new InvalidOperationException("A person's ragdoll is not the humanoid rig the bare world copies.");
        return limbs;
    }

    private static Skeleton SkeletonOf(ObstaclePerson person) =>
        person.GetComponentInChildren<Animator>(true)!.Skeleton ?? throw new InvalidOperationException("A person without a skeleton.");

    private static Vector3 CentreOf(Rigidbody rb) => rb.Position + Vector3.Transform(rb.CenterOfMass, rb.Rotation);

    private static StandingPose PoseOf(ObstaclePerson person, Rigidbody[] limbs)
    {
        var inverse = Quaternion.Inverse(person.Body!.Rotation);
        var root = person.Body.Position;
        return new StandingPose(
            [.. limbs.Select(l => Vector3.Transform(CentreOf(l) - root, inverse))],
            [.. limbs.Select(l => Quaternion.Normalize(inverse * l.Rotation))]);
    }

    /// <summary>A ragdoll body in its frame at the centre of mass, as our physics makes it.</summary>
    private static BareBody Limb(Rigidbody rb)
    {
        var centre = CentreOf(rb);
        var rotation = rb.Rotation;
        var colliders = new List<Collider>();
        rb.GameObject.GetComponentsInChildren(colliders);
        var own = colliders.Where(c => c.AttachedRigidbody == rb).ToArray();
        return new BareBody
        {
            Role = BareRole.Limb,
            Shapes = [.. own.Select(c => Recipe(c, centre, rotation, 1))],
            Position = centre,
            Rotation = rotation,
            Velocity = rb.Velocity,
            AngularVelocity = rb.AngularVelocity,
            Mass = rb.Mass,
            Friction = own.Max(c => c.Friction),
            Restitution = own.Max(c => c.Bounciness),
            Drag = rb.Drag,
            AngularDrag = rb.AngularDrag,
            Kinematic = rb.IsKinematic,
            Awake = !rb.IsSleeping,
            CenterOfMass = rb.CenterOfMass,
            SleepThreshold = rb.SleepThreshold,
            SleepAngularThreshold = rb.SleepAngularThreshold,
            SleepTime = rb.SleepTime,
        };
    }

    /// <summary>The joints on the bones, with the rest poses the rig gave them.</summary>
    private static BareJoint[] JointsOf(ObstaclePerson person, Rigidbody[] limbs)
    {
        var rig = HumanoidRagdoll.Rig(SkeletonOf(person), PersonTemplates.RagdollMass);
        var joints = new BareJoint[limbs.Length - 1];
        for (int i = 1; i < limbs.Length; i++)
        {
            var part = rig.Parts[i];
            if (MathF.Abs(part.Mass - limbs[i].Mass) > 1e-4f)
                throw new InvalidOperationException($"The rig's {part.Name} weighs {part.Mass} kg, the body {limbs[i].Mass} kg.");
            var joint = limbs[i].GetComponent<Joint>()!;
            int connected = Array.IndexOf(limbs, joint.ConnectedBody);
            if (connected < 0 || connected != rig.IndexOf(part.Parent!))
                throw new InvalidOperationException($"The {part.Name} joint does not hang on its rig parent.");
            var scale = limbs[i].Transform.LossyScale;
            joints[i - 1] = joint switch
            {
                CharacterJoint c => new BareJoint(i, connected, false, c.Anchor, c.Axis, scale, part.Position, part.Rotation)
                {
                    SwingLimit = c.SwingLimit,
                    LowTwistLimit = c.LowTwistLimit,
                    HighTwistLimit = c.HighTwistLimit,
                    Softness = c.LimitSoftness,
                },
                HingeJoint h => new BareJoint(i, connected, true, h.Anchor, h.Axis, scale, part.Position, part.Rotation)
                {
                    UseLimits = h.UseLimits,
                    MinAngle = h.MinAngle,
                    MaxAngle = h.MaxAngle,
                    Softness = h.LimitSoftness,
                },
                _ => throw new NotSupportedException("The bare world has no stand-in for a " + joint.GetType().Name + "."),
            };
        }
        return joints;
    }
}

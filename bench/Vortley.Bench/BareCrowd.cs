using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JitterBody = Jitter2.Dynamics.RigidBody;
using RagdollState = RagdollHelper.RagdollState;

namespace Vortley.Bench;

/// <summary>
/// The people in a <see cref="BareWorld"/>, by hand: per person an upright kinematic body and a ragdoll
/// of kinematic or dynamic bodies joined by the same Jitter constraints our joints make. Standing,
/// the belt shifts the upright body and the bones sweep after it; limp, the belt shifts every
/// ragdoll body by the same step and drag slows them; getting up, the bones sweep back into their
/// standing pose. The game's changes (<see cref="PersonEvent"/>) are applied between frames.
/// </summary>
public sealed class BareCrowd
{
    private readonly World world;
    private readonly Person[] people;

    public BareCrowd(BareWorld owner, World world, List<BarePerson> sources)
    {
        this.world = world;
        people = new Person[sources.Count];
        for (int i = 0; i < people.Length; i++)
        {
            var source = sources[i];
            var person = people[i] = new Person(source, new BareTag(BareRole.Person, source.Group), new BareTag(BareRole.Limb, source.Group), owner);
            person.Build(world, source.Root.Position, source.Root.Rotation, source.ColliderOn, standing: false);
            person.State = source.State;
            person.BlendLeft = source.BlendLeft;
        }
    }

    public int Count => people.Length;

    public int Respawns { get; private set; }

    public int BodyCount => people.Length * (1 + (people.Length > 0 ? people[0].Limbs.Length : 0));

    /// <summary>Dynamic ragdolls now.</summary>
    public int Limp
    {
        get
        {
            int n = 0;
            foreach (var p in people)
            {
                if (p.State == RagdollState.ragdolled)
                    n++;
            }
            return n;
        }
    }

    /// <summary>The belt's carry and the bones' sweeps of one physics step.</summary>
    public void BeforeStep(float dt, float belt)
    {
        foreach (var person in people)
        {
            switch (person.State)
            {
                case RagdollState.animated:
                    {
                        var p = (Vector3)person.Root.Position;
                        if (p != Vector3.Zero && belt != 0)
                            person.Root.Position = p - Vector3.Normalize(p) * (belt * dt);
                        person.Follow(dt);
                        break;
                    }
                case RagdollState.blendToAnim:
                    person.ShiftLimbs(belt * dt);
                    person.Follow(MathF.Max(dt, person.BlendLeft));
                    person.BlendLeft = MathF.Max(0, person.BlendLeft - dt);
                    break;
                default:
                    person.ShiftLimbs(belt * dt);
                    person.Drag(dt);
                    break;
            }
        }
    }

    /// <summary>
    /// While a fresh world warms in: every few frames one person goes through the changes of the
    /// game without changing what it is (a limp one gets up and is knocked over again, a standing one
    /// loses and regains its collider and is spawned anew where it stands), so Jitter's stores grow to
    /// what the long-running game's world holds before the window is measured.
    /// </summary>
    public void Exercise(int frame)
    {
        const int Every = 15;
        if (people.Length == 0 || frame % Every != 0)
            return;
        int index = frame / Every % people.Length;
        var person = people[index];
        if (person.State == RagdollState.ragdolled)
        {
            Apply(new PersonEvent(frame, index, PersonChange.GetUp, default));
            Apply(new PersonEvent(frame, index, PersonChange.Limp, default));
        }
        else if (person.State == RagdollState.animated)
        {
            Apply(new PersonEvent(frame, index, PersonChange.ColliderOff, default));
            Apply(new PersonEvent(frame, index, PersonChange.ColliderOn, default));
            Apply(new PersonEvent(frame, index, PersonChange.Respawn, person.Root.Position));
            Respawns--;
        }
    }

    /// <summary>A change the game made after a frame's physics.</summary>
    public void Apply(in PersonEvent e)
    {
        var person = people[e.Person];
        switch (e.Change)
        {
            case PersonChange.Limp:
                person.SetKinematic(false);
                person.State = RagdollState.ragdolled;
                break;
            case PersonChange.GetUp:
                person.SetKinematic(true);
                // The root goes under the resting hips, on the floor.
                var hips = person.HipsOrigin;
                person.Root.Position = new Vector3(hips.X, 0, hips.Z);
                person.State = RagdollState.blendToAnim;
                person.BlendLeft = person.Source.BlendTime;
                break;
            case PersonChange.Standing:
                person.State = RagdollState.animated;
                break;
            case PersonChange.ColliderOff:
                person.SetCollider(false);
                break;
            case PersonChange.ColliderOn:
                person.SetCollider(true);
                break;
            case PersonChange.Respawn:
                person.Remove(world);
                person.Build(world, e.At, Quaternion.Identity, colliderOn: true, standing: true);
                person.State = RagdollState.animated;
                person.BlendLeft = 0;
                Respawns++;
                break;
        }
    }

    private sealed class Person(BarePerson source, BareTag rootTag, BareTag limbTag, BareWorld owner)
    {
        public readonly BarePerson Source = source;
        public readonly JitterBody[] Limbs = new JitterBody[source.Limbs.Length];
        public JitterBody Root = null!;

        // Made once and handed to every new body, as our colliders keep their shapes while their frame holds.
        private readonly RigidBodyShape[] rootShape = [BareWorld.Shape(source.RootShape, 1)];
        private readonly RigidBodyShape[][] limbShapes = [.. source.Limbs.Select(l => l.Shapes.Select(r => BareWorld.Shape(r, 1)).ToArray())];
        private bool colliderOn;
        public RagdollState State;
        public float BlendLeft;

        /// <summary>Where the hips' bone is (its object's origin), which the belt's carry of a limp body steers by.</summary>
        public Vector3 HipsOrigin
        {
            get
            {
                var hips = Limbs[0];
                return (Vector3)hips.Position - Vector3.Transform(Source.Limbs[0].CenterOfMass, hips.Orientation);
            }
        }

        /// <summary>
        /// Makes the bodies: as they were in the snapshot, or standing fresh at <paramref name="at"/>;
        /// then the joints, each made with its child in the rest pose, as our joints are.
        /// </summary>
        public void Build(World world, Vector3 at, Quaternion rotation, bool colliderOn, bool standing)
        {
            var root = Source.Root;
            Root = owner.CreateBody(root, colliderOn ? rootShape : [], at, rotation, rootTag);
            this.colliderOn = colliderOn;
            var pose = Source.Standing;
            for (int i = 0; i < Limbs.Length; i++)
            {
                var limb = Source.Limbs[i];
                if (standing)
                {
                    Limbs[i] = owner.CreateBody(limb, limbShapes[i], at + Vector3.Transform(pose.Positions[i], rotation),
                        Quaternion.Normalize(rotation * pose.Rotations[i]), limbTag, kinematic: true);
                    continue;
                }
                var body = Limbs[i] = owner.CreateBody(limb, limbShapes[i], limb.Position, limb.Rotation, limbTag, limb.Kinematic);
                body.Velocity = limb.Velocity;
                body.AngularVelocity = limb.AngularVelocity;
                if (!limb.Awake)
                    body.SetActivationState(false);
            }
            if (!standing && !root.Awake)
                Root.SetActivationState(false);
            foreach (var joint in Source.Joints)
                Join(world, joint);
        }

        private void Join(World world, BareJoint j)
        {
            var own = Limbs[j.Own];
            var connected = Limbs[j.Connected];
            Quaternion connectedRotation = connected.Orientation;
            var connectedOrigin = (Vector3)connected.Position - Vector3.Transform(Source.Limbs[j.Connected].CenterOfMass, connectedRotation);
            var rotation = Quaternion.Normalize(connectedRotation * j.RestRotation);
            var position = connectedOrigin + Vector3.Transform(j.RestPosition, connectedRotation);

            // Jitter reads the rest pose from the bodies' poses: the child is put there for a moment.
            var actualCentre = own.Position;
            var actualRotation = own.Orientation;
            own.Position = position + Vector3.Transform(Source.Limbs[j.Own].CenterOfMass, rotation);
            own.Orientation = rotation;

            var socket = world.CreateConstraint<BallSocket>(connected, own);
            socket.Initialize(position + Vector3.Transform(j.Anchor * j.Scale, rotation));
            var axis = Vector3.Normalize(Vector3.Transform(j.Axis, rotation));
            if (j.Hinge)
            {
                var limit = j.UseLimits
                    ? AngularLimit.FromDegree(Math.Min(j.MinAngle, j.MaxAngle), Math.Max(j.MinAngle, j.MaxAngle))
                    : AngularLimit.Full;
                var hinge = world.CreateConstraint<HingeAngle>(connected, own);
                hinge.Initialize(axis, limit);
                if (j.Softness is { } s)
                    hinge.LimitSoftness = s;
            }
            else
            {
                var cone = world.CreateConstraint<ConeLimit>(connected, own);
                cone.Initialize(axis, AngularLimit.FromDegree(0, Math.Clamp(j.SwingLimit, 0, 180)));
                var twist = world.CreateConstraint<TwistAngle>(connected, own);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(j.LowTwistLimit, j.HighTwistLimit));
                if (j.Softness is { } s)
                {
                    cone.Softness = s;
                    twist.Softness = s;
                }
            }

            own.Position = actualCentre;
            own.Orientation = actualRotation;
            own.SetActivationState(true);
        }

        /// <summary>Takes every body out; their constraints go with them.</summary>
        public void Remove(World world)
        {
            foreach (var limb in Limbs)
                world.Remove(limb);
            world.Remove(Root);
        }

        /// <summary>The kinematic bones sweep to their standing pose under the root over <paramref name="seconds"/>.</summary>
        public void Follow(float seconds)
        {
            var pose = Source.Standing;
            Vector3 rootPosition = Root.Position;
            Quaternion rootRotation = Root.Orientation;
            for (int i = 0; i < Limbs.Length; i++)
            {
                var limb = Limbs[i];
                var target = rootPosition + Vector3.Transform(pose.Positions[i], rootRotation);
                limb.Velocity = (target - (Vector3)limb.Position) / seconds;
                limb.AngularVelocity = Engine.Physics.Rigidbody.TurnRate(limb.Orientation, Quaternion.Normalize(rootRotation * pose.Rotations[i]), seconds);
            }
        }

        /// <summary>Every ragdoll body moves one step of the belt towards the hole, so the joints keep their shape.</summary>
        public void ShiftLimbs(float distance)
        {
            var p = HipsOrigin;
            if (p == Vector3.Zero || distance == 0)
                return;
            var step = -Vector3.Normalize(p) * distance;
            foreach (var limb in Limbs)
                limb.Position = (Vector3)limb.Position + step;
        }

        public void Drag(float dt)
        {
            for (int i = 0; i < Limbs.Length; i++)
            {
                var limb = Limbs[i];
                if (!limb.IsActive)
                    continue;
                var source = Source.Limbs[i];
                ref var data = ref limb.Data;
                if (source.Drag > 0)
                    data.Velocity *= 1f / (1f + source.Drag * dt);
                if (source.AngularDrag > 0)
                    data.AngularVelocity *= 1f / (1f + source.AngularDrag * dt);
            }
        }

        /// <summary>As our bodies switch: at rest, woken.</summary>
        public void SetKinematic(bool kinematic)
        {
            foreach (var limb in Limbs)
            {
                limb.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
                limb.Velocity = Vector3.Zero;
                limb.AngularVelocity = Vector3.Zero;
                limb.SetActivationState(true);
                // Posed limbs touch nothing: their cached contacts go with the switch.
                limb.ClearContactCache();
            }
        }

        /// <summary>The upright capsule off or on again.</summary>
        public void SetCollider(bool on)
        {
            if (on == colliderOn)
                return;
            colliderOn = on;
            if (on)
                Root.AddShape(rootShape[0], MassInertiaUpdateMode.Preserve);
            else
                Root.RemoveShape(rootShape[0], MassInertiaUpdateMode.Preserve);
            Root.SetMassInertia(Source.Root.Mass);
            Root.SetActivationState(true);
        }
    }
}

/// <summary>What a bare body stands for, and the group whose members never collide with each other (0 for none).</summary>
public sealed class BareTag(BareRole role, int group)
{
    public BareRole Role { get; } = role;

    public int Group { get; } = group;
}

/*
 * Exercises the humanoid ragdoll from construction to long simulation: the bodies and joints AddTo
 * makes, the change from a kinematic pose to limp, falls that must settle, and twenty people
 * pushed into a pile. The first test works on a bare skeleton; the others build people through
 * Humanoid and judge them by its separation, speed and finiteness checks. Random starts use fixed
 * seeds, so the sequence of draws is part of the test data. In the pile test BeltShift acts inside
 * the steps, while LongestJointRatio measures between them.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Engine.Physics.Ragdolls;
using Engine.Tests.Support;
using Xunit.Abstractions;

namespace Engine.Tests.Physics;

public class HumanoidRagdollTests(ITestOutputHelper output)
{
    [Fact]
    public void AddTo_puts_a_kinematic_body_on_each_ragdoll_bone_jointed_to_its_parent_part()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var skeleton = HumanoidRig.Build(rt.CreateObject("model"), 1.6f);

        var doll = HumanoidRagdoll.AddTo(skeleton, TestLayers.Limb, totalMass: 80);
        rt.Steps(1);

        // Compares two sequences, so it fixes the order of the bodies as well as their number;
        // LongestJointRatio relies on such a fixed order when it indexes bodies by part.
        Assert.Equal(HumanoidRagdoll.Bones.Select(b => skeleton.GetBoneTransform(b)!.GameObject), doll.Bodies.Select(b => b.GameObject));
        Assert.All(doll.Bodies, b => Assert.True(b.IsKinematic));
        Assert.All(doll.Bodies, b => Assert.Equal(TestLayers.Limb, b.GameObject.Layer));
        // Group 0 would not do: bodies that are both in group 0 still collide, while bodies
        // sharing a non-zero group pass through each other.
        Assert.NotEqual(0, doll.CollisionGroup);
        Assert.All(doll.Bodies, b => Assert.Equal(doll.CollisionGroup, b.CollisionGroup));
        Assert.Equal(80, doll.Bodies.Sum(b => b.Mass), 3);
        Assert.Equal(11, rt.Physics.RigidbodyCount);
        foreach (var bone in (ReadOnlySpan<HumanBone>)[HumanBone.Chest, HumanBone.Neck, HumanBone.LeftShoulder, HumanBone.RightHand, HumanBone.LeftFoot, HumanBone.RightToes])
            Assert.Null(skeleton.GetBoneTransform(bone)!.GameObject.GetComponent<Rigidbody>());

        // Hinges at the elbows and knees, ball and socket joints elsewhere, each on its parent part.
        Assert.All(doll.Joints, j => Assert.True(j.IsConnected));
        // Looks a part up by its bone's enum name, so bodies must be named after their bones. The
        // joint sits on the child part and points to the parent.
        string Kind(HumanBone bone) => doll.Body(bone.ToString()).GetComponent<Joint>()!.GetType().Name;
        Assert.Equal(nameof(HingeJoint), Kind(HumanBone.LeftLowerArm));
        Assert.Equal(nameof(HingeJoint), Kind(HumanBone.RightLowerLeg));
        Assert.Equal(nameof(CharacterJoint), Kind(HumanBone.Head));
        Assert.Equal(nameof(CharacterJoint), Kind(HumanBone.LeftUpperLeg));
        // Chest carries no body, so the arm's joint reaches past it to Spine, the nearest part
        // that has one.
        Assert.Same(doll.Body(nameof(HumanBone.Spine)), doll.Body(nameof(HumanBone.RightUpperArm)).GetComponent<Joint>()!.ConnectedBody);
        Assert.Same(doll.Body(nameof(HumanBone.LeftUpperLeg)), doll.Body(nameof(HumanBone.LeftLowerLeg)).GetComponent<Joint>()!.ConnectedBody);

        // A limb's centre of mass lies half way along it, below its joint.
        var thigh = doll.Body(nameof(HumanBone.LeftUpperLeg));
        // Measured in the thigh's own space with the joint at the origin: a centre at half length
        // means a thigh between 0.24 and 0.5 m long.
        Assert.InRange(thigh.CenterOfMass.Y, -0.25f, -0.12f);
        Assert.Throws<ArgumentException>(() => HumanoidRagdoll.AddTo(rt.CreateObject("empty").AddComponent<Skeleton>(), TestLayers.Limb));
    }

    /// <summary>
    /// Poses the bones while the bodies are kinematic, lets the bodies take the pose, then goes
    /// limp and allows 1 cm of movement in the first free step. At 9.8 m/s² one step of 0.02 s adds
    /// a fall of about 0.4 cm, which fits within that.
    /// </summary>
    [Fact]
    public void Going_limp_from_an_animated_pose_keeps_that_pose()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var person = Humanoid.Build(rt, Vector3.Zero, kinematic: true);
        rt.Steps(1);
        // Bent at the bones that carry bodies, as an animation would leave them.
        person.Bone(HumanBone.Spine).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        person.Bone(HumanBone.LeftLowerArm).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.2f);
        person.Bone(HumanBone.RightUpperArm).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        person.Bone(HumanBone.LeftLowerLeg).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        rt.Steps(2);
        // ToArray reads the positions now. A lazy Select would read them after the switch and
        // compare each body with itself.
        var posed = person.Bodies.Select(b => b.Transform.Position).ToArray();

        person.Ragdoll.SetKinematic(false);
        rt.Steps(1);

        for (int i = 0; i < posed.Length; i++)
            Assert.True(Vector3.Distance(posed[i], person.Bodies[i].Transform.Position) < 0.01f, $"{person.Bodies[i].Name} jumped");
        Assert.True(person.MaxSeparation() < 0.005f, $"joints pulled apart by {person.MaxSeparation()} m");
    }

    public static TheoryData<string, int> Falls => new()
    {
        // The slowest of 64 drops and 64 pushes each, and a plain one.
        { "dropped", 22 },
        { "dropped", 37 },
        { "dropped", 0 },
        { "pushed over", 51 },
        { "pushed over", 11 },
    };

    /// <summary>
    /// Runs 250 steps, or 5 s, which leaves a second beyond the 4 s limit to show that the person
    /// stays at rest and falls asleep.
    /// </summary>
    [Theory]
    [MemberData(nameof(Falls))]
    public void A_limp_person_comes_to_rest_on_the_floor_within_four_seconds_and_sleeps(string fall, int seed)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        // The seeds in Falls stand for particular falls only while the draws below keep their
        // order and number. An extra NextSingle call would turn them into other falls, no longer
        // the slow ones.
        var random = new Random(seed);
        bool dropped = fall == "dropped";
        var person = Humanoid.Build(rt, new Vector3(0, dropped ? 1 : 0.01f, 0));
        rt.Steps(1);
        if (dropped)
        {
            // NextSingle lies in [0, 1), so each component lies between -2 and 2 rad/s.
            person.Bodies[0].AngularVelocity = new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);
            person.Bodies[0].Velocity = new Vector3(random.NextSingle() * 2 - 1, 0, random.NextSingle() * 2 - 1);
        }
        else
        {
            float angle = random.NextSingle() * MathF.Tau;
            // A level direction with a slight lift, scaled by 1.5 to 3.5. With angle 0 and a
            // second draw of 0.5 the push is (2.5, 0.5, 0) m/s.
            var push = new Vector3(MathF.Cos(angle), 0.2f, MathF.Sin(angle)) * (1.5f + random.NextSingle() * 2);
            // Pushing just the spine and head leaves the legs behind, so the person topples
            // instead of sliding away upright.
            person.Ragdoll.Body(nameof(HumanBone.Spine)).Velocity = push;
            person.Ragdoll.Body(nameof(HumanBone.Head)).Velocity = push;
        }

        float peak = 0, restedAt = float.NaN;
        for (int step = 1; step <= 250; step++)
        {
            rt.Steps(1);
            peak = Math.Max(peak, person.MaxSeparation());
            Assert.True(person.AllFinite());
            // restedAt holds the start of the current quiet spell, and any faster step clears it.
            // Quiet from step 150 gives 3.0 s; a twitch at step 170 and quiet again from step 180
            // gives 3.6 s.
            if (person.MaxSpeed() >= 0.05f)
                restedAt = float.NaN;
            else if (float.IsNaN(restedAt))
                restedAt = step * PhysicsScene.Step;
        }
        output.WriteLine($"{fall} {seed}: at rest after {restedAt:F2} s, joints stretched {peak * 100:F1} cm at worst");

        // Also fails for someone still moving at the end, because NaN <= 4 is false.
        Assert.True(restedAt <= 4, $"at rest after {restedAt} s");
        Assert.All(person.Bodies, b => Assert.True(b.IsSleeping, $"{b.Name} asleep"));
        Assert.True(peak < 0.06f, $"joints stretched by {peak} m");
        Assert.All(person.Bodies, b => Assert.True(b.Transform.Position.Y > 0, $"{b.Name} above the floor"));
        Assert.InRange(person.Bone(HumanBone.Hips).Position.Y, 0.05f, 0.3f);
    }

    [Fact]
    public void Twenty_limp_people_shifted_along_the_floor_for_thirty_seconds_stay_whole()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt, size: 40);
        var random = new Random(3);
        var people = new List<Humanoid>();
        for (int i = 0; i < 20; i++)
        {
            // Places people on a ring 5 to 14 m from the centre, inside the 40 m floor, so the
            // belts carry them towards one another.
            float angle = random.NextSingle() * MathF.Tau;
            float distance = 5 + random.NextSingle() * 9;
            var person = Humanoid.Build(rt, new Vector3(MathF.Cos(angle) * distance, 0.01f, MathF.Sin(angle) * distance), $"person{i}");
            person.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);
            person.Root.AddComponent(new BeltShift { Bodies = person.Bodies, Speed = 2 });
            people.Add(person);
        }
        rt.Steps(1);
        foreach (var person in people)
            person.Ragdoll.Body(nameof(HumanBone.Spine)).Velocity = new Vector3(random.NextSingle() * 4 - 2, 0, random.NextSingle() * 4 - 2);

        float peak = 0, worstLength = 0;
        for (int step = 0; step < 1500; step++)
        {
            rt.Steps(1);
            foreach (var person in people)
            {
                Assert.True(person.AllFinite());
                peak = Math.Max(peak, person.MaxSeparation());
                worstLength = Math.Max(worstLength, LongestJointRatio(person));
            }
        }
        // Reported but not asserted: the belts still run at the end, so the pile need not be at
        // rest.
        float fastest = people.Max(p => p.MaxSpeed());
        output.WriteLine($"20 people, 30 s: joints stretched {peak * 100:F1} cm at worst, bones at {worstLength:F2} of their length, fastest part at the end {fastest:F2} m/s");

        // Twenty bodies crushed into one pile at 2 m/s: now and then a limb in the middle is squeezed to
        // about 3 times its length for a step. A joint that gives way drifts apart by metres.
        Assert.True(worstLength < 3.5f, $"a joint stretched to {worstLength} times its length");
        Assert.True(peak < 0.4f, $"joints pulled apart by {peak} m");
        foreach (var body in people.SelectMany(p => p.Bodies))
        {
            var p = body.Transform.Position;
            // The floor reaches 20 m from the centre each way. The height bounds catch a part that
            // sank through it or was flung out of the pile.
            Assert.True(MathF.Abs(p.X) < 20 && MathF.Abs(p.Z) < 20 && p.Y > -0.05f && p.Y < 4, $"{body.Name} at {p}");
        }
    }

    /// <summary>The largest ratio of a joint's span (from its parent part's origin to its own) to that span at rest.</summary>
    private static float LongestJointRatio(Humanoid person)
    {
        float worst = 0;
        var parts = person.Ragdoll.Rig.Parts;
        // Starts at 1 because part 0 is the root and has no parent to measure from. Bodies and
        // Rig.Parts must share one order, since i indexes both.
        for (int i = 1; i < parts.Count; i++)
        {
            // The part's rest position is relative to its parent part, so its length is the rest
            // span. It must not be zero, as it divides below: a 0.25 m span stretched to 0.5 m
            // gives 2.
            float rest = parts[i].Position.Length();
            var own = person.Bodies[i].Transform.Position;
            var parent = person.Bodies[person.Ragdoll.Rig.IndexOf(parts[i].Parent!)].Transform.Position;
            worst = Math.Max(worst, Vector3.Distance(own, parent) / rest);
        }
        return worst;
    }

    /// <summary>The belt under a limp person: every step each of its bodies moves one step of travel towards the centre.</summary>
    private sealed class BeltShift : Component, IFixedUpdate
    {
        /// <summary>
        /// Must be set to a list with the root part first; FixedUpdate reads element 0, which would
        /// throw on the empty default.
        /// </summary>
        public IReadOnlyList<Rigidbody> Bodies { get; init; } = [];

        public float Speed { get; init; }

        public void FixedUpdate()
        {
            var hips = Bodies[0].Position;
            var flat = new Vector3(hips.X, 0, hips.Z);
            // Stops within 0.5 m of the centre (0.5² = 0.25). This also keeps a zero vector out of
            // Normalize, which would give NaN.
            if (flat.LengthSquared() < 0.25f)
                return;
            // At 2 m/s and 0.02 s a step this is 4 cm. The direction comes from the hips alone and
            // the same shift goes to every body, so the move itself does not strain the joints.
            var shift = -Vector3.Normalize(flat) * (Speed * Time.FixedDeltaTime);
            // Children before parents here, so a parent's move must not carry its children twice.
            for (int i = Bodies.Count - 1; i >= 0; i--)
                Bodies[i].Position += shift;
        }
    }
}

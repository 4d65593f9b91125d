/*
 * Exercises a character's passage from animation to limp ragdoll and back, in a small physics
 * world without the rest of the game. Person builds the character, steps time at 60 frames a
 * second and can lay it down by hand. Setting ragdolled to true frees the bodies and stops the
 * animator; setting it to false makes the bodies kinematic, restarts the animator with a get-up
 * clip chosen by the way the hips face, and blends from the ragdoll's pose until the state is
 * animated again. The tests check each stage of that cycle, including joint integrity, root
 * placement and allocations.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Physics.Ragdolls;
using Velmora.Vortley;

namespace Vortley.Tests.Character;

public class RagdollHelperTests
{
    /// <summary>
    /// A standing person as the game builds one: a root with a kinematic body and a capsule, a model
    /// with a 1.6 m skeleton carrying the product's ragdoll, and an animator that idles and can get up.
    /// </summary>
    private sealed class Person : IDisposable
    {
        public const float Frame = 1f / 60;

        public readonly EngineRuntime Runtime = new();
        public readonly GameObject Root;
        public readonly Animator Animator;
        public readonly Skeleton Skeleton;
        public readonly RagdollHelper Ragdoll;
        public readonly IReadOnlyList<Rigidbody> Bodies;

        public Person(Vector3 at, bool floor = false)
        {
            GameLayers.Name(Runtime.Physics.Layers);
            if (floor)
            {
                var ground = Runtime.CreateObject("floor");
                ground.Layer = GameLayers.Floor;
                // The slab is 1 m thick, so a centre half a metre below the person's origin puts
                // its top right at the feet: for a person at 0.5, the centre is 0 and the top 0.5.
                ground.Transform.Position = new Vector3(0, at.Y - 0.5f, 0);
                ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 1, 20));
            }
            Root = Runtime.CreateObject("person");
            Root.Transform.Position = at;
            Root.Layer = GameLayers.Obstacle;
            // A centre at half the height makes the capsule reach from the root's origin up to 1.6
            // m, so the origin is at the feet.
            Root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = 1.6f; c.Center = new Vector3(0, 0.8f, 0); });
            Root.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            var model = Root.CreateChild("model");
            // The order matters: the ragdoll's bodies are attached to skeleton bones, and the
            // helper's Init comes last, when bones, bodies and animator are all in place.
            Skeleton = HumanoidRig.Build(model, 1.6f);
            Bodies = HumanoidRagdoll.AddTo(Skeleton, GameLayers.Ragdoll).Bodies;
            Animator = model.AddComponent<Animator>(a => a.Controller = Controller());
            Ragdoll = Root.AddComponent<RagdollHelper>(r => r.bones = Hips);
            Ragdoll.Init();
        }

        public Transform Hips => Skeleton.GetBoneTransform(HumanBone.Hips)!;

        public float Time => Runtime.Clock.Time;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
                Runtime.Step(Frame);
        }

        /// <summary>Limp, then laid down by hand where the test wants it.</summary>
        public void LieDown(Vector3 hips, Quaternion rotation)
        {
            // Going limp comes first because it disables the animator, which would otherwise write
            // its own pose over the hips on the next step. The freed bodies then move with
            // physics, so the pose holds just until a step is run.
            Ragdoll.ragdolled = true;
            Hips.Position = hips;
            Hips.Rotation = rotation;
        }

        public void Dispose() => Runtime.Dispose();

        /// <summary>
        /// Each get-up state is entered from any state through the bool of the same name, and
        /// returns to Idle by itself once its clip has played out.
        /// </summary>
        private static AnimatorController Controller()
        {
            var c = new AnimatorController();
            c.AddBool("GetUpFromBack");
            c.AddBool("GetUpFromBelly");
            var idle = c.AddState("Idle", HumanoidClips.Idle);
            var back = c.AddState("GetUpFromBack", HumanoidClips.GetUpFromBack);
            var belly = c.AddState("GetUpFromBelly", HumanoidClips.GetUpFromBelly);
            c.AddAnyStateTransition(back).When("GetUpFromBack");
            c.AddAnyStateTransition(belly).When("GetUpFromBelly");
            c.AddTransition(back, idle).AfterExitTime();
            c.AddTransition(belly, idle).AfterExitTime();
            return c;
        }
    }

    /// <summary>
    /// A turn of −90° about X carries +Z to +Y, so the hips' forward points at the sky and the
    /// person lies on its back.
    /// </summary>
    private static readonly Quaternion FaceUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    [Fact]
    public void Init_keeps_the_bodies_kinematic_and_lists_each_bone_once()
    {
        using var person = new Person(Vector3.Zero);
        int under = Count(person.Hips);

        // The constructor has called Init already; a second call must not list the bones twice.
        person.Ragdoll.Init();

        Assert.All(person.Bodies, b => Assert.True(b.IsKinematic));
        Assert.Equal(HumanBones.Count, under);
        Assert.Equal(under, person.Ragdoll.bodyParts.Count);
        Assert.Equal(under, person.Ragdoll.bodyParts.Select(p => p.transform).Distinct().Count());
        Assert.Same(person.Animator, person.Ragdoll.anim);
    }

    [Fact]
    public void Going_limp_frees_the_bodies_and_getting_up_only_follows_a_ragdoll()
    {
        using var person = new Person(Vector3.Zero);
        var ragdoll = person.Ragdoll;

        // Asked to get up while still animated, it must do nothing: no state change and no get-up
        // bool left set to fire later.
        ragdoll.ragdolled = false;
        Assert.Equal(RagdollHelper.RagdollState.animated, ragdoll.state);
        Assert.False(person.Animator.GetBool("GetUpFromBack") || person.Animator.GetBool("GetUpFromBelly"));

        ragdoll.ragdolled = true;
        Assert.True(ragdoll.ragdolled);
        Assert.Equal(RagdollHelper.RagdollState.ragdolled, ragdoll.state);
        Assert.All(person.Bodies, b => Assert.False(b.IsKinematic));
        Assert.False(person.Animator.Enabled);

        ragdoll.ragdolled = false;
        Assert.Equal(RagdollHelper.RagdollState.blendToAnim, ragdoll.state);
        Assert.All(person.Bodies, b => Assert.True(b.IsKinematic));
        Assert.True(person.Animator.Enabled);

        // Blending back, it cannot go limp again.
        ragdoll.ragdolled = true;
        Assert.Equal(RagdollHelper.RagdollState.blendToAnim, ragdoll.state);
    }

    /// <summary>
    /// The choice hangs on the sign of the hips' forward Y. Face up gives +1 and face down −1;
    /// lying on the side gives about 0, which does not count as facing up and so falls to the belly
    /// clip.
    /// </summary>
    public static TheoryData<Quaternion, string> Poses => new()
    {
        { FaceUp, "GetUpFromBack" },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), "GetUpFromBelly" },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), "GetUpFromBelly" }, // on its side, forward level
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_way_the_hips_face_picks_the_get_up_for_one_frame(Quaternion lying, string getUp)
    {
        using var person = new Person(Vector3.Zero);
        person.LieDown(new Vector3(0, 0.2f, 0), lying);

        person.Ragdoll.ragdolled = false;

        string other = getUp == "GetUpFromBack" ? "GetUpFromBelly" : "GetUpFromBack";
        Assert.True(person.Animator.GetBool(getUp));
        Assert.False(person.Animator.GetBool(other));
        // One step is enough for the animator to enter the clip and for the bool to be cleared.
        // Left set, it would keep the any-state transition asking for the same get-up.
        person.Step();
        Assert.False(person.Animator.GetBool(getUp));
        Assert.True(person.Animator.GetCurrentStateInfo(0).IsName(getUp));
    }

    [Theory]
    [InlineData(null, 0f)]   // nothing below but itself
    [InlineData(0.8f, 0.8f)] // on a crate
    public void Getting_up_moves_the_root_under_the_hips_then_melts_into_the_animation(float? groundTop, float rootHeight)
    {
        float ground = groundTop ?? 0;
        using var person = new Person(new Vector3(0, ground, 0));
        if (groundTop != null)
        {
            var crate = person.Runtime.CreateObject("crate");
            // The box is 4 × 1 × 4 with its top at the ground height: for 0.8 the centre is at
            // 0.3. It spans x from −1 to 3 and z from −1.5 to 2.5, so it lies under both the
            // starting root and the hips.
            crate.Transform.Position = new Vector3(1, ground - 0.5f, 0.5f);
            crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 1, 4));
        }
        var lyingHips = new Vector3(1, ground + 0.2f, 0.5f);
        person.LieDown(lyingHips, FaceUp);
        person.Step();
        // The step let the limp bodies move, so the hips are put back to make the pose recorded
        // next match lyingHips exactly.
        person.LieDown(lyingHips, FaceUp);
        // World rotations are copied before getting up, because realigning the root and blending
        // both write to these transforms.
        var stored = person.Ragdoll.bodyParts.ToDictionary(p => p.transform, p => p.transform.Rotation);

        person.Ragdoll.ragdolled = false;
        float end = person.Time;
        var ragdoll = person.Ragdoll;
        var anim = person.Animator;

        // Realigned and holding the ragdoll's pose.
        person.Step();
        var root = person.Root.Transform;
        Assert.Equal(rootHeight, root.Position.Y, 4);
        // The root need only stand roughly under the hips, hence 0.6 m sideways, whereas its
        // height must match the ground.
        Assert.True(Vector3.Distance(new Vector3(root.Position.X, 0, root.Position.Z), new Vector3(1, 0, 0.5f)) < 0.6f, $"root at {root.Position}");
        // Whatever way the hips lie, the root itself stays upright and may turn about the vertical
        // alone.
        Assert.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, root.Rotation), new Vector3Comparer(1e-4f));
        Assert.Equal(lyingHips, person.Hips.Position, new Vector3Comparer(1e-4f));
        // The root has moved beneath them, yet the bones must keep their world rotations. The sign
        // of the dot product is ignored because q and −q are the same rotation.
        foreach (var part in ragdoll.bodyParts.Where(p => p.transform != person.Root.Transform))
            Assert.True(Quaternion.Dot(part.transform.Rotation, stored[part.transform]) is > 0.9999f or < -0.9999f, part.transform.GameObject.Name);

        // Half way through the blend the hips are half way between the animation and the ragdoll.
        while (person.Time < end + ragdoll.animToGetUpTransitionTime + ragdoll.ragdollToAnimBlendTime * 0.5f)
            person.Step();
        // The ragdoll's weight: 1 until the transition time is over, then falling linearly to 0
        // over the blend time. Here it is about 0.5, slightly less when the loop's last frame
        // overshoots the middle, so it is computed from the actual time.
        float w = 1 - (person.Time - end - ragdoll.animToGetUpTransitionTime) / ragdoll.ragdollToAnimBlendTime;
        var blended = person.Hips.Position;
        // Writes the unblended animation pose over the skeleton to learn where the hips would be
        // without the ragdoll, which is why the blended position is read first.
        person.Skeleton.ApplyPose(anim.LastPose!);
        var animated = person.Hips.Position;
        Assert.Equal(Vector3.Lerp(animated, lyingHips, w), blended, new Vector3Comparer(1e-3f));
        Assert.Equal(RagdollHelper.RagdollState.blendToAnim, ragdoll.state);

        // The extra frame makes sure that a step has run with the blend time fully spent, since
        // the state changes during a step.
        while (person.Time < end + ragdoll.animToGetUpTransitionTime + ragdoll.ragdollToAnimBlendTime + Person.Frame)
            person.Step();
        Assert.Equal(RagdollHelper.RagdollState.animated, ragdoll.state);
        Assert.False(ragdoll.ragdolled);
    }

    [Fact]
    public void Going_limp_from_a_bent_chest_leaves_every_joint_together()
    {
        using var person = new Person(Vector3.Zero, floor: true);
        person.Step(10);
        // The animation bent bones that carry no body of their own.
        person.Skeleton.GetBoneTransform(HumanBone.Chest)!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // A bent chest or shoulder carries along the bodies further down the chain, away from
        // where they stood in the built pose; the joints must still fit them from there.
        person.Skeleton.GetBoneTransform(HumanBone.LeftShoulder)!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);

        person.Ragdoll.ragdolled = true;
        // A single short step, so that joints starting apart have little time to be pulled
        // together and hide the gap.
        person.Runtime.Step(0.02f);

        // The first body is the hips, the root of the chain, and has no joint to a parent.
        var joints = person.Bodies.Skip(1).Select(b => b.GetComponent<Joint>()!).ToList();
        Assert.All(joints, j => Assert.True(j.Separation < 0.02f, $"{j.GameObject.Name} pulled {j.Separation} m apart"));
    }

    [Fact]
    public void A_person_falls_limp_onto_a_floor_and_gets_up_where_it_lies()
    {
        using var person = new Person(new Vector3(0, 0.5f, 0), floor: true);
        // Single also fails if the hips are missing from the parts or listed twice.
        var hips = person.Ragdoll.bodyParts.Select(p => p.transform).Single(t => t == person.Hips);
        var leftHand = person.Skeleton.GetBoneTransform(HumanBone.LeftHand)!;
        var handRest = leftHand.LocalPosition;
        person.Step(30);

        person.Ragdoll.ragdolled = true;
        // A push of 2.5 m/s against the facing direction topples the body instead of letting it
        // crumple on the spot.
        person.Bodies[1].Velocity = new Vector3(0, 0, -2.5f);
        Assert.False(person.Animator.Enabled);
        Assert.All(person.Bodies, b => Assert.False(b.IsKinematic));
        // Three seconds, for the fall and for settling on the floor.
        person.Step(180);

        // Down on the floor, the bones where the bodies are; the hands hang on as they were.
        Assert.InRange(hips.Position.Y, 0.5f, 0.85f);
        // While limp, the bodies lead and the bones follow; once animated, it is the other way
        // round.
        Assert.Equal(hips.Position, person.Bodies[0].Position);
        Assert.Equal(handRest, leftHand.LocalPosition, new Vector3Comparer(1e-4f));
        Assert.All(person.Bodies, b => Assert.True(b.Transform.Position.Y > 0.5f, $"{b.Name} above the floor"));
        var lyingHips = hips.Position;
        // How the fall ends is left to the physics, so the expected clip is derived from the final
        // hips by the same rule as in the poses theory.
        string expected = hips.Forward.Y > 0 ? "GetUpFromBack" : "GetUpFromBelly";

        person.Ragdoll.ragdolled = false;
        Assert.True(person.Animator.GetBool(expected));
        person.Step();
        var root = person.Root.Transform.Position;
        Assert.True(MathF.Abs(root.Y - 0.5f) < 1e-4f, $"root at {root}, hips at {lyingHips}");
        Assert.True(Vector3.Distance(root with { Y = 0 }, lyingHips with { Y = 0 }) < 0.8f, $"root at {root}, hips at {lyingHips}");
        Assert.Equal(lyingHips, hips.Position, new Vector3Comparer(1e-4f));

        // Melting into the animation allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The first blending frame ran before the count began, and no assertion sits between the
        // two readings, because its own allocations would be counted. Work on other threads is not
        // measured.
        person.Step(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        person.Step(30);

        // Animated again: the kinematic bodies follow the bones.
        Assert.Equal(RagdollHelper.RagdollState.animated, person.Ragdoll.state);
        Assert.All(person.Bodies, b => Assert.True(b.IsKinematic));
        // Gives the kinematic bodies a moment to catch up with the bones; the 5 cm tolerance below
        // allows for them trailing a moving animation.
        person.Step(2);
        Assert.All(person.Bodies, b => Assert.True(Vector3.Distance(b.Position, b.Transform.Position) < 0.05f, $"{b.Name} follows its bone"));
    }

    /// <summary>
    /// Counts the transform itself as well as its descendants, so a leaf gives 1 and the hips give
    /// the whole skeleton.
    /// </summary>
    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
            n += Count(t.GetChild(i));
        return n;
    }

    /// <summary>
    /// Compares by the distance between two points, so the tolerance bounds the whole error and not
    /// each component separately.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

namespace Vortley.Tests.Character;

public class RagdollHelperTests
{
    /// <summary>A standing person at the origin: a rig with bodies on the hips and the head, and an animator that can get up.</summary>
    private sealed class Person : IDisposable
    {
        public const float Frame = 1f / 60;

        public readonly EngineRuntime Runtime = new();
        public readonly GameObject Root;
        public readonly Animator Animator;
        public readonly Skeleton Skeleton;
        public readonly RagdollHelper Ragdoll;
        public readonly List<Rigidbody> Bodies = [];

        public Person(Vector3 at)
        {
            Root = Runtime.CreateObject("person");
            Root.Transform.Position = at;
            var model = Root.CreateChild("model");
            Skeleton = HumanoidRig.Build(model);
            foreach (var bone in (ReadOnlySpan<HumanBone>)[HumanBone.Hips, HumanBone.Head])
            {
                var go = Skeleton.GetBoneTransform(bone)!.GameObject;
                go.AddComponent<SphereCollider>(c => c.Radius = 0.12f);
                Bodies.Add(go.AddComponent<Rigidbody>(r => r.UseGravity = false));
            }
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
            Ragdoll.ragdolled = true;
            Hips.Position = hips;
            Hips.Rotation = rotation;
        }

        public void Dispose() => Runtime.Dispose();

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

    private static readonly Quaternion FaceUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    [Fact]
    public void Init_keeps_the_bodies_kinematic_and_lists_each_bone_once()
    {
        using var person = new Person(Vector3.Zero);
        int under = Count(person.Hips);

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
            crate.Transform.Position = new Vector3(1, ground - 0.5f, 0.5f);
            crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 1, 4));
        }
        var lyingHips = new Vector3(1, ground + 0.2f, 0.5f);
        person.LieDown(lyingHips, FaceUp);
        person.Step();
        person.LieDown(lyingHips, FaceUp);
        var stored = person.Ragdoll.bodyParts.ToDictionary(p => p.transform, p => p.transform.Rotation);

        person.Ragdoll.ragdolled = false;
        float end = person.Time;
        var ragdoll = person.Ragdoll;
        var anim = person.Animator;

        // Realigned and holding the ragdoll's pose.
        person.Step();
        var root = person.Root.Transform;
        Assert.Equal(rootHeight, root.Position.Y, 4);
        Assert.True(Vector3.Distance(new Vector3(root.Position.X, 0, root.Position.Z), new Vector3(1, 0, 0.5f)) < 0.6f, $"root at {root.Position}");
        Assert.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, root.Rotation), new Vector3Comparer(1e-4f));
        Assert.Equal(lyingHips, person.Hips.Position, new Vector3Comparer(1e-4f));
        foreach (var part in ragdoll.bodyParts.Where(p => p.transform != person.Root.Transform))
            Assert.True(Quaternion.Dot(part.transform.Rotation, stored[part.transform]) is > 0.9999f or < -0.9999f, part.transform.GameObject.Name);

        // Half way through the blend the hips are half way between the animation and the ragdoll.
        while (person.Time < end + ragdoll.animToGetUpTransitionTime + ragdoll.ragdollToAnimBlendTime * 0.5f)
            person.Step();
        float w = 1 - (person.Time - end - ragdoll.animToGetUpTransitionTime) / ragdoll.ragdollToAnimBlendTime;
        var blended = person.Hips.Position;
        person.Skeleton.ApplyPose(anim.LastPose!);
        var animated = person.Hips.Position;
        Assert.Equal(Vector3.Lerp(animated, lyingHips, w), blended, new Vector3Comparer(1e-3f));
        Assert.Equal(RagdollHelper.RagdollState.blendToAnim, ragdoll.state);

        while (person.Time < end + ragdoll.animToGetUpTransitionTime + ragdoll.ragdollToAnimBlendTime + Person.Frame)
            person.Step();
        Assert.Equal(RagdollHelper.RagdollState.animated, ragdoll.state);
        Assert.False(ragdoll.ragdolled);
    }

    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
            n += Count(t.GetChild(i));
        return n;
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}

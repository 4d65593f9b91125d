/*
 * Checks the built-in humanoid clips as motion: steady sampling, closed loops, matching poses
 * between clips, contact with the ground and foot speed. Most tests sample a clip straight into a
 * Pose at chosen times; those about the ground and the feet also apply it to a skeleton and
 * measure bones in world space. The walk blend is tested through an animator in a harness of its
 * own. The clips are found by name in HumanoidClips.All.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Tests.Support;
using static Engine.Tests.Animation.Support.AnimKit;

namespace Engine.Tests.Animation;

/// <summary>
/// xUnit makes a new instance for each test case, so the runtime, skeleton and pose below are not
/// shared between cases.
/// </summary>
public sealed class HumanoidClipTests : IDisposable
{
    private readonly EngineRuntime runtime = new();
    private readonly Skeleton skeleton;
    private readonly Pose pose = new();

    /// <summary>
    /// The model is left at its default position, so world heights can be read as heights above the
    /// ground at y = 0.
    /// </summary>
    public HumanoidClipTests() => skeleton = HumanoidRig.Build(runtime.CreateObject("model"), 1.6f);

    public void Dispose() => runtime.Dispose();

    public static TheoryData<string> ClipNames => [.. HumanoidClips.All.Select(c => c.Name)];

    /// <summary>
    /// Single throws if the name is missing or used twice, so a misspelled name in the test data
    /// fails the test.
    /// </summary>
    private static PoseClip Clip(string name) => HumanoidClips.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void A_clip_is_a_pure_function_of_time_with_unit_rotations_and_no_jumps(string name)
    {
        var clip = Clip(name);
        // Two poses are filled for the same time and compared exactly: a clip that kept state
        // between calls or used random numbers would differ. A third holds the frame before, for
        // the jump check.
        var again = new Pose();
        var previous = new Pose();
        clip.Sample(0, previous);
        // The small margin on the limit keeps the last frame in the loop when repeated addition of
        // Frame ends slightly above the length.
        for (float t = Frame; t <= clip.Length + 1e-4f; t += Frame)
        {
            clip.Sample(t, pose);
            clip.Sample(t, again);
            for (int i = 0; i < HumanBones.Count; i++)
            {
                var q = pose[(HumanBone)i];
                Assert.Equal(q, again[(HumanBone)i]);
                // Adding the components tests them in one go, because a NaN or an infinity in one
                // of them makes the sum non-finite.
                Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W) && MathF.Abs(q.Length() - 1) < 1e-3f, $"{(HumanBone)i} at {t}: {q}");
            }
            Assert.True(float.IsFinite(pose.RootOffset.X + pose.RootOffset.Y + pose.RootOffset.Z));
            // At 60 frames a second no bone turns so far in one frame that it would read as a pop.
            var (degrees, root) = Difference(previous, pose);
            Assert.True(degrees < 20 && root < 0.1f, $"{name} jumps {degrees:0.0}° / {root:0.000} at {t:0.000} s");
            // The values are copied because pose is filled again on the next round; keeping a
            // reference would compare the pose with itself.
            previous.CopyFrom(pose);
        }
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void A_looping_clip_ends_where_it_starts(string name)
    {
        var clip = Clip(name);
        // One-shot clips need not close, so they pass here without a check.
        if (!clip.Loop)
            return;
        var end = new Pose();
        clip.Sample(0, pose);
        clip.Sample(clip.Length, end);
        var (degrees, root) = Difference(pose, end);
        Assert.True(degrees < 0.5f && root < 1e-3f, $"{name}: {degrees}° / {root}");
    }

    /// <summary>
    /// Null means there is no neighbour to compare on that side. StandUp, for example, must begin
    /// on the first pose of Crawl and end on the first pose of Idle, so that switching between them
    /// shows no pop.
    /// </summary>
    [Theory]
    [InlineData("Land", "Drop", "Idle")]
    [InlineData("Stumble", null, "Crawl")]
    [InlineData("StandUp", "Crawl", "Idle")]
    [InlineData("GetUpFromBack", null, "Idle")]
    [InlineData("GetUpFromBelly", null, "Idle")]
    [InlineData("Dive", "Idle", null)]
    public void A_one_shot_starts_and_ends_on_the_poses_of_the_clips_around_it(string name, string? before, string? after)
    {
        var clip = Clip(name);
        var other = new Pose();
        if (before != null)
        {
            clip.Sample(0, pose);
            Clip(before).Sample(0, other);
            var (degrees, root) = Difference(pose, other);
            Assert.True(degrees < 0.5f && root < 1e-3f, $"{name} starts {degrees}° / {root} off {before}");
        }
        if (after != null)
        {
            clip.Sample(clip.Length, pose);
            Clip(after).Sample(0, other);
            var (degrees, root) = Difference(pose, other);
            Assert.True(degrees < 0.5f && root < 1e-3f, $"{name} ends {degrees}° / {root} off {after}");
        }
    }

    /// <summary>
    /// The second value is the time in seconds from which the contact is checked: Stumble is
    /// measured only from 0.6 s and Land from 0.1 s.
    /// </summary>
    [Theory]
    [InlineData("Idle", 0f)]
    [InlineData("Walk", 0f)]
    [InlineData("WalkBackward", 0f)]
    [InlineData("Crawl", 0f)]
    [InlineData("Stumble", 0.6f)]
    [InlineData("StandUp", 0f)]
    [InlineData("Land", 0.1f)]
    [InlineData("GetUpFromBack", 0f)]
    [InlineData("GetUpFromBelly", 0f)]
    public void A_clip_on_the_ground_touches_it_and_stays_out_of_it(string name, float from)
    {
        var clip = Clip(name);
        for (float t = from; t <= clip.Length; t += Frame)
        {
            clip.Sample(t, pose);
            skeleton.ApplyPose(pose);
            float lowest = float.MaxValue;
            var lowestBone = HumanBone.Hips;
            for (int i = 0; i < HumanBones.Count; i++)
            {
                var bone = skeleton.GetBoneTransform((HumanBone)i)!;
                // Both ends of the bone count, the joint and the tip, since either can be the
                // lower one. The tip is local to the bone and has to be brought into world space
                // first.
                float y = MathF.Min(bone.Position.Y, bone.TransformPoint(skeleton.GetBoneTip((HumanBone)i)).Y);
                if (y < lowest)
                    (lowest, lowestBone) = (y, (HumanBone)i);
            }
            // Bones are lines through the limbs: lying down they sit a limb's half-thickness up.
            Assert.True(lowest > -0.05f && lowest < 0.1f, $"{name} at {t:0.00} s: {lowestBone} at {lowest:0.000} m");
        }
    }

    [Fact]
    public void The_planted_foot_of_a_walk_moves_back_at_the_walking_speed()
    {
        foreach (float speed in new[] { 0.75f, 1.5f, 2.5f })
        {
            var walk = HumanoidClips.CreateWalk("w", speed);
            // Left foot mid-stance: a quarter of the cycle in.
            float t = walk.Length * 0.3f;
            // The transform is live and changes with each ApplyPose, so z0 and y0 are read before
            // the second pose is applied.
            var toes = skeleton.GetBoneTransform(HumanBone.LeftToes)!;
            walk.Sample(t, pose);
            skeleton.ApplyPose(pose);
            float z0 = toes.Position.Z;
            float y0 = toes.Position.Y;
            walk.Sample(t + 0.02f, pose);
            skeleton.ApplyPose(pose);
            float v = (toes.Position.Z - z0) / 0.02f;
            // The clip walks on the spot and the figure faces +z, so a planted foot has to slide
            // towards -z as fast as the body would advance. At 1.5 m/s the toes move about -0.03 m
            // in 0.02 s, and 10 percent either way is accepted.
            Assert.InRange(v, -speed * 1.1f, -speed * 0.9f);
            Assert.InRange(y0, 0, 0.03f);
        }
    }

    [Fact]
    public void The_walk_blend_stands_idle_at_rest_and_leans_with_the_direction()
    {
        using var h = new Harness();
        var c = new AnimatorController();
        c.AddFloat("Speed");
        c.AddFloat("Direction");
        c.AddState("Walk", HumanoidClips.CreateWalkBlend("Speed", "Direction", walkSpeed: -2, directionRight: -1));
        var animator = Figure(h.Runtime, c, rig: true);
        h.Step(1);
        // The animator has played for one frame, so Idle is sampled at that same time. With both
        // parameters at 0 the blend must match it.
        HumanoidClips.Idle.Sample(Frame, pose);
        var (degrees, _) = Difference(pose, animator.LastPose!);
        Assert.True(degrees < 0.1f, $"{degrees}°");

        // Negative speed is forwards and negative direction is right for this game: the body leans right (-z roll).
        animator.SetFloat("Speed", -2);
        animator.SetFloat("Direction", -1);
        h.Step(1);
        var hips = animator.GetBoneTransform(HumanBone.Hips)!;
        var chest = animator.GetBoneTransform(HumanBone.Chest)!;
        // Left is -x, so a lean to the right puts the chest at a larger x than the hips.
        Assert.True(chest.Position.X - hips.Position.X > 0.02f, $"chest {chest.Position.X} over hips {hips.Position.X}");
        // At the full walking speed the blend has the length of a walk made for 2 m/s, the size of
        // walkSpeed without its sign.
        Assert.Equal(HumanoidClips.CreateWalk("w", 2).Length, animator.GetCurrentStateInfo(0).Length, 3);
    }
}

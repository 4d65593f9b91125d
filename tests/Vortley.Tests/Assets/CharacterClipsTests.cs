/*
 * Checks the game's character clips by sampling them into poses, and checks that the character's
 * animator refers to them. Each clip is walked in 1/60 s frames, and Difference reduces two poses
 * to their worst bone rotation and the distance between their roots. The dances are also applied
 * to a humanoid skeleton built at 1.6, so that the world height of its bones can be measured.
 * xUnit constructs the class anew for each test case, so the runtime, skeleton and scratch pose
 * are not shared between cases.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Velmora.Vortley;

namespace Vortley.Tests.Assets;

public sealed class CharacterClipsTests : IDisposable
{
    private const float Frame = 1f / 60;

    private readonly EngineRuntime runtime = new();
    private readonly Skeleton skeleton;
    private readonly Pose pose = new();

    public CharacterClipsTests() => skeleton = HumanoidRig.Build(runtime.CreateObject("model"), 1.6f);

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// Names feed the theory instead of clips, so a case is listed under its clip's name. Clip
    /// turns the name back into the clip and throws if two clips share it.
    /// </summary>
    public static TheoryData<string> ClipNames => [.. CharacterClips.All.Select(c => c.Name)];

    private static PoseClip Clip(string name) => CharacterClips.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void A_clip_is_a_pure_function_of_time_with_unit_rotations_no_jumps_and_a_seamless_loop(string name)
    {
        var clip = Clip(name);
        var again = new Pose();
        var previous = new Pose();
        clip.Sample(0, previous);
        var first = new Pose();
        first.CopyFrom(previous);
        // The slack lets the frame at the clip's end run although repeated addition has left
        // rounding error in t.
        for (float t = Frame; t <= clip.Length + 1e-4f; t += Frame)
        {
            clip.Sample(t, pose);
            clip.Sample(t, again);
            for (int i = 0; i < HumanBones.Count; i++)
            {
                var q = pose[(HumanBone)i];
                Assert.Equal(q, again[(HumanBone)i]);
                // A NaN or infinity in one component makes the sum non-finite, so one check covers
                // all four.
                Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W) && MathF.Abs(q.Length() - 1) < 1e-3f, $"{(HumanBone)i} at {t}: {q}");
            }
            var (degrees, root) = Difference(previous, pose);
            Assert.True(degrees < 20 && root < 0.1f, $"{name} jumps {degrees:0.0}° / {root:0.000} at {t:0.000} s");
            previous.CopyFrom(pose);
        }

        Assert.True(clip.Loop);
        clip.Sample(clip.Length, pose);
        var (endDegrees, endRoot) = Difference(first, pose);
        Assert.True(endDegrees < 0.5f && endRoot < 1e-3f, $"{name}: {endDegrees}° / {endRoot}");
    }

    [Theory]
    [InlineData("Dance1")]
    [InlineData("Dance2")]
    public void A_dance_stays_on_the_ground_and_dips_on_every_beat_at_120_bpm(string name)
    {
        var clip = Clip(name);
        for (float t = 0; t <= clip.Length; t += Frame)
        {
            clip.Sample(t, pose);
            skeleton.ApplyPose(pose);
            float lowest = float.MaxValue;
            for (int i = 0; i < HumanBones.Count; i++)
            {
                var bone = skeleton.GetBoneTransform((HumanBone)i)!;
                // Both ends of the bone are measured, as either the joint or the tip may be the
                // lower one.
                lowest = MathF.Min(lowest, MathF.Min(bone.Position.Y, bone.TransformPoint(skeleton.GetBoneTip((HumanBone)i)).Y));
            }
            Assert.True(lowest > -0.05f && lowest < 0.1f, $"{name} at {t:0.00} s: lowest bone at {lowest:0.000} m");
        }

        var between = new Pose();
        for (int beat = 0; beat < 8; beat++)
        {
            // Beats are 0.5 s apart: beat 3 is sampled at 1.5 s and compared with 1.75 s, half way
            // to the next.
            clip.Sample(beat * 0.5f, pose);
            clip.Sample(beat * 0.5f + 0.25f, between);
            Assert.True(pose.RootOffset.Y < between.RootOffset.Y - 0.03f, $"beat {beat}: {pose.RootOffset.Y} vs {between.RootOffset.Y}");
        }
    }

    [Fact]
    public void The_character_plays_the_games_clips_for_the_fall_and_the_dances()
    {
        var motions = new List<Motion>();
        Collect(CharacterAnimation.Build().BaseLayer.StateMachine, motions);

        Assert.Contains(CharacterClips.FallIntoHole, motions);
        Assert.Contains(CharacterClips.Dance1, motions);
        Assert.Contains(CharacterClips.Dance2, motions);
    }

    /// <summary>
    /// Goes down into nested state machines, so a clip counts wherever in the tree its state sits.
    /// </summary>
    private static void Collect(AnimatorStateMachine machine, List<Motion> motions)
    {
        motions.AddRange(machine.States.Select(s => s.Motion));
        foreach (var inner in machine.StateMachines)
            Collect(inner, motions);
    }

    private static (float Degrees, float Root) Difference(Pose a, Pose b)
    {
        float worst = 0;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            // q and -q are the same rotation, hence the absolute value. The cap at 1 keeps
            // rounding from giving Acos an input it answers with NaN. A dot of 0.9962 is 5° from
            // Acos, doubled to a turn of 10°.
            float d = MathF.Min(1, MathF.Abs(Quaternion.Dot(a[(HumanBone)i], b[(HumanBone)i])));
            worst = MathF.Max(worst, 2 * MathF.Acos(d) * 180 / MathF.PI);
        }
        return (worst, Vector3.Distance(a.RootOffset, b.RootOffset));
    }
}

/*
 * Checks the component that plays simple clips on an object by calling the clip's delegate with
 * the current clip time. The tests record those times and compare them with the expected sequence.
 * Play takes the sample at 0 itself, and later samples come from the frames, so three steps of a
 * looping clip give four entries.
 */
using Engine.Animation;
using Engine.Tests.Support;

namespace Engine.Tests.Animation;

public class ClipAnimationTests
{
    /// <summary>
    /// An eighth of a second has an exact binary form, so sums of frames can be compared without
    /// tolerance.
    /// </summary>
    private const float Frame = 0.125f;

    [Fact]
    public void A_clip_samples_in_game_time_and_ends_on_its_last_pose()
    {
        using var h = new Harness();
        var samples = new List<float>();
        var anim = h.Runtime.CreateObject("o").AddComponent<ClipAnimation>();
        anim.Play(new AnimationClip("pop", 0.3f, (_, t) => samples.Add(t)));

        h.Step(4, Frame);

        // The third frame reaches 0.375, past the end, and is cut back to 0.3. The clip stops
        // there, so the fourth frame adds no sample.
        Assert.Equal([0f, 0.125f, 0.25f, 0.3f], samples);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_on_unscaled_time_plays_while_the_game_is_paused()
    {
        using var h = new Harness();
        h.Runtime.Clock.TimeScale = 0;
        var samples = new List<float>();
        var anim = h.Runtime.CreateObject("o").AddComponent<ClipAnimation>();
        anim.UseUnscaledTime = true;
        anim.Play(new AnimationClip("pulse", 0.25f, (_, t) => samples.Add(t)) { Loop = true });

        h.Step(3, Frame);

        // The second frame lands exactly on the length of 0.25 and wraps to 0, so the end time
        // itself is not sampled.
        Assert.Equal([0f, 0.125f, 0f, 0.125f], samples);
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void Play_without_a_name_starts_the_default_clip_over_the_one_playing()
    {
        using var h = new Harness();
        var played = new List<string>();
        var anim = h.Runtime.CreateObject("o").AddComponent<ClipAnimation>();
        Assert.False(anim.Play());

        // The first clip added becomes the default, so show is what Play starts below without a
        // name.
        anim.AddClip(new AnimationClip("show", 0.25f, (_, t) => played.Add("show " + t)));
        anim.AddClip(new AnimationClip("idle", 1f, (_, t) => played.Add("idle " + t)));
        anim.Play("idle");
        h.Step(1, Frame);
        Assert.True(anim.Play());
        h.Step(2, Frame);

        Assert.Equal(["idle 0", "idle 0.125", "show 0", "show 0.125", "show 0.25"], played);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void A_clip_that_throws_is_logged_and_stopped_and_the_frame_goes_on()
    {
        using var h = new Harness();
        h.ExpectErrors();
        var rt = h.Runtime;
        var anim = rt.CreateObject("o").AddComponent<ClipAnimation>();
        anim.Play(new AnimationClip("broken", 1, (_, t) =>
        {
            // The sample that Play takes at 0 passes, so the throw comes from inside a frame.
            if (t > 0)
                throw new InvalidOperationException("bone missing");
        }));
        var late = rt.CreateObject("late").AddComponent<Recorder>();

        h.Step(3, Frame);

        Assert.False(anim.IsPlaying);
        Assert.Single(h.Errors, e => e.Contains("bone missing"));
        // Three calls in three steps show that the error did not cut short the frame in which it
        // happened.
        Assert.Equal(3, late.Count("LateUpdate"));
    }
}

/*
 * Pins down the timing rules of tweens: when the start value is read, how delay, looping and time
 * scale count, and when completion fires. Tests tween a Box, a plain float that counts its writes,
 * and step the runtime by hand. Most use the linear Move helper from TweenKit, so an expected
 * value is just start plus distance times the elapsed share. Configuration calls such as SetDelay
 * or From come before the first step, because that is when a tween begins to read and write.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTimingTests
{
    private const float Frame = 1f / 60;

    [Theory]
    [InlineData(29, false)]
    [InlineData(30, true)]
    [InlineData(45, true)]
    public void A_tween_writes_its_exact_end_value_and_completes_once_on_the_frame_it_runs_out(int frames, bool done)
    {
        // 30 frames of 1/60 s make up the 0.5 s duration. 29 frames fall just short and 45 run
        // well past it, which shows that nothing more happens after completion.
        using var runtime = new EngineRuntime();
        // A pair where start + (end - start) * 1 rounds away from the end.
        var box = new Box(3.3f);
        var log = new List<string>();
        var tween = runtime.Move(box, 0.3f, 0.5f)
            .OnUpdate(() => log.Add("update"))
            .OnComplete(() => log.Add($"complete {box.Value}"));

        runtime.StepFrames(frames, Frame);

        Assert.Equal(!done, tween.IsActive);
        Assert.Equal(done ? 1 : 0, log.Count(l => l.StartsWith("complete")));
        if (done)
        {
            Assert.Equal(0.3f, box.Value);
            // Completion is the last entry and already sees the end value, so the final write and
            // update callback come before it.
            Assert.Equal($"complete {0.3f}", log[^1]);
            // Still 30 after 45 frames: a finished tween gets no more updates.
            Assert.Equal(30, log.Count(l => l == "update"));
            Assert.Equal(0, runtime.Tweens.ActiveCount);
        }
        else
        {
            // After 29 of 30 frames the value is 3.3 - 3 * 29/30 = 0.4, close to the end but not
            // on it.
            Assert.InRange(box.Value, 0.3001f, 0.41f);
            Assert.Equal(1, runtime.Tweens.ActiveCount);
        }
    }

    [Fact]
    public void A_tween_reads_its_start_on_its_first_update_and_its_ease_shapes_the_way()
    {
        using var runtime = new EngineRuntime();
        var box = new Box(0f);
        // Goes straight to Tweens.To, since Move would replace the default ease with a linear one.
        var tween = runtime.Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f);
        Assert.Equal(Ease.OutQuad, tween.ease);

        box.Value = 2f; // moved after the tween was made, before it ran
        runtime.StepFrames(2, 0.25f);

        Assert.Equal(2f, tween.StartValue);
        // Halfway through, OutQuad gives 1 - (1 - 0.5)² = 0.75, so the box has covered 0.75 of the
        // way from 2 to 10 and stands at 8.
        Assert.Equal(2f + 8f * 0.75f, box.Value, 1e-5f);
        Assert.Equal(0.5f, tween.Elapsed, 1e-6f);
        Assert.Equal(1f, tween.Duration);
    }

    [Fact]
    public void A_delayed_tween_leaves_the_value_alone_until_the_delay_is_over_and_starts_from_where_it_is_then()
    {
        using var runtime = new EngineRuntime();
        var box = new Box(0f);
        var tween = runtime.Move(box, 10f, 1f).SetDelay(0.5f);

        runtime.Step(0.25f);
        // Counting writes proves more than comparing values: writing back the same 0 would also
        // break the rule.
        Assert.Equal(0, box.Writes);
        Assert.Equal(0f, tween.Elapsed);

        box.Value = 4f;
        // This step uses up the delay exactly. The tween starts with no time played, so it takes 4
        // as its start and leaves the box there.
        runtime.Step(0.25f);
        Assert.Equal(4f, tween.StartValue);
        Assert.Equal(4f, box.Value);

        runtime.StepFrames(2, 0.25f);
        // Half of the 1 s duration has now played after the delay: 4 + 6 * 0.5 = 7.
        Assert.Equal(7f, box.Value, 1e-5f);
        runtime.StepFrames(2, 0.25f);
        Assert.Equal(10f, box.Value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_frame_that_crosses_the_delay_plays_the_rest_of_that_frame()
    {
        using var runtime = new EngineRuntime();
        var box = new Box(0f);
        runtime.Move(box, 10f, 1f).SetDelay(0.1f);

        runtime.Step(0.3f);

        // 0.1 s of the frame goes to the delay and the other 0.2 s to the tween, giving 10 * 0.2 =
        // 2. Dropping the remainder would make delayed tweens lag by up to a frame.
        Assert.Equal(2f, box.Value, 1e-5f);
    }

    [Fact]
    public void From_plays_from_the_given_value_back_to_the_current_one()
    {
        using var runtime = new EngineRuntime();
        var box = new Box(5f);
        // From swaps the ends: the 0 passed to Move becomes the start and the box's current 5 the
        // goal, so a quarter of the way is 1.25.
        runtime.Move(box, 0f, 1f).From();

        runtime.Step(0.25f);
        Assert.Equal(1.25f, box.Value, 1e-5f);
        runtime.StepFrames(3, 0.25f);
        Assert.Equal(5f, box.Value);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 7.5f, 0f)]
    public void Loops_restart_or_play_back_and_finish_where_the_last_pass_ends(LoopType type, float atOneAndAQuarter, float final)
    {
        using var runtime = new EngineRuntime();
        var box = new Box(0f);
        int completions = 0;
        var tween = runtime.Move(box, 10f, 1f).SetLoops(2, type).OnComplete(() => completions++);

        // 1.25 s is a quarter into the second pass: Restart is going up again at 2.5, Yoyo is
        // coming down from 10 at 7.5.
        runtime.StepFrames(5, 0.25f);
        Assert.Equal(atOneAndAQuarter, box.Value, 1e-5f);

        // Two seconds in total end both passes. Yoyo finishes on its start value, and completion
        // fires once for the whole tween, not once per pass.
        runtime.StepFrames(3, 0.25f);
        Assert.Equal(final, box.Value);
        Assert.False(tween.IsActive);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Endless_loops_never_complete_and_a_long_frame_wraps_around_the_passes()
    {
        using var runtime = new EngineRuntime();
        var box = new Box(0f);
        var tween = runtime.Move(box, 10f, 0.1f).SetLoops(-1, LoopType.Yoyo);

        runtime.StepFrames(300, Frame);
        Assert.True(tween.IsActive);

        // Passes count from 0, so odd ones run backward. This single frame spans more than three
        // 0.1 s passes, which a tween that wrapped just once per frame would get wrong.
        runtime.Step(0.325f); // 5.325 s in: pass 53 (backward), 0.025 s into it
        Assert.Equal(7.5f, box.Value, 1e-2f);
    }

    [Fact]
    public void Unscaled_tweens_move_while_the_game_is_paused_and_scaled_ones_stay_put()
    {
        using var runtime = new EngineRuntime();
        var shade = new Box(0f);
        var world = new Box(0f);
        runtime.Move(shade, 1f, 1f).SetUpdate(unscaledTime: true);
        var frozen = runtime.Move(world, 1f, 1f);
        // The scale is set after both tweens exist, so it has to be looked up while stepping
        // rather than fixed at creation.
        runtime.Clock.TimeScale = 0f;

        runtime.StepFrames(2, 0.25f);
        Assert.Equal(0.5f, shade.Value, 1e-5f);
        Assert.Equal(0f, world.Value);
        Assert.Equal(0f, frozen.Elapsed);

        runtime.Clock.TimeScale = 0.5f;
        // At half speed a 0.25 s frame is worth 0.125 s to the scaled tween and the full 0.25 s to
        // the unscaled one.
        runtime.Step(0.25f);
        Assert.Equal(0.75f, shade.Value, 1e-5f);
        Assert.Equal(0.125f, world.Value, 1e-5f);
    }

    [Fact]
    public void A_zero_length_tween_jumps_to_its_end_on_its_first_update()
    {
        using var runtime = new EngineRuntime();
        var box = new Box(1f);
        bool completed = false;
        runtime.Move(box, 3f, 0f).OnComplete(() => completed = true);

        // Creating the tween writes nothing, even with no duration; the jump waits for a step.
        Assert.Equal(1f, box.Value);
        runtime.Step(Frame);
        Assert.Equal(3f, box.Value);
        Assert.True(completed);
    }

    [Fact]
    public void Invalid_timings_are_refused()
    {
        using var runtime = new EngineRuntime();
        var box = new Box();
        // No step is run here: bad arguments must throw from the call itself. For loops, -1 is the
        // one negative count accepted, meaning endless.
        Assert.Throws<ArgumentOutOfRangeException>(() => runtime.Move(box, 1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => runtime.Move(box, 1f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => runtime.Move(box, 1f, 1f).SetDelay(-0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => runtime.Move(box, 1f, 1f).SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => runtime.Move(box, 1f, 1f).SetLoops(-2));
    }
}

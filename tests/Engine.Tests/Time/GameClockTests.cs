/*
 * Checks how the clock turns the elapsed seconds passed to Step into scaled, unscaled and fixed
 * time. Most tests drive a whole runtime through Harness, since frame clamping and fixed steps
 * take place while a frame runs, and then read the clock; the time scale check uses a bare
 * GameClock. Recorder and FixedProbe observe from inside the frame what can no longer be read once
 * it has ended.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Time;

public class GameClockTests
{
    [Fact]
    public void Game_time_follows_the_time_scale_and_unscaled_time_does_not()
    {
        using var h = new Harness();
        var clock = h.Runtime.Clock;

        clock.TimeScale = 0.5f;
        h.Step(4, 0.25f);

        Assert.Equal(0.5, clock.TimeAsDouble, 6);
        Assert.Equal(1.0, clock.UnscaledTimeAsDouble, 6);
        Assert.Equal(0.125f, clock.DeltaTime, 6);
        Assert.Equal(0.25f, clock.UnscaledDeltaTime, 6);
        Assert.Equal(4, clock.FrameCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_and_fixed_steps()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var fixedCalls = new Recorder { RecordFixed = true };
        rt.CreateObject("o").AddComponent(fixedCalls);
        h.Step(5, 0.1f);
        // Taken after five running frames, so the frozen values are compared with a clock and a
        // count that had already moved.
        double frozenAt = rt.Clock.TimeAsDouble;
        int fixedBefore = fixedCalls.Count("FixedUpdate");

        rt.Clock.TimeScale = 0;
        h.Step(30, 0.1f);

        // Compared without a tolerance: a frozen frame must add exactly nothing. Unscaled time
        // goes on, to 35 frames of 0.1 s.
        Assert.Equal(frozenAt, rt.Clock.TimeAsDouble);
        Assert.Equal(0, rt.Clock.DeltaTime);
        Assert.Equal(fixedBefore, fixedCalls.Count("FixedUpdate"));
        Assert.Equal(0, rt.FixedStepsThisFrame);
        Assert.Equal(3.5, rt.Clock.UnscaledTimeAsDouble, 5);
        Assert.Equal(35, fixedCalls.UpdateCount); // frames still run
    }

    [Theory]
    [InlineData(2f, 1f / 3)]
    [InlineData(1f / 3, 1f / 3)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Frame_time_is_clamped_to_a_third_of_a_second_and_nonsense_counts_as_zero(float elapsed, float expected)
    {
        using var h = new Harness();
        // One step from time zero at normal scale makes the total equal to the delta, so both can
        // be checked against the same value.
        h.Runtime.Step(elapsed);

        Assert.Equal(expected, h.Runtime.Clock.UnscaledDeltaTime, 6);
        Assert.Equal(expected, h.Runtime.Clock.Time, 6);
    }

    [Fact]
    public void A_hitch_runs_at_most_five_fixed_steps()
    {
        using var h = new Harness();
        // The 2 s are first clamped to a third of a second, which still holds 16 steps of 0.02 s,
        // so the limit of five comes from the step cap and not from the clamp.
        h.Runtime.Step(2f);
        Assert.Equal(5, h.Runtime.FixedStepsThisFrame);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_invalid_time_scale_is_rejected_and_the_old_one_kept(float scale)
    {
        var clock = new GameClock { TimeScale = 2 };
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = scale);
        // The scale set before must survive, so the value has to be checked before it is stored.
        Assert.Equal(2, clock.TimeScale);
    }

    [Fact]
    public void Inside_a_fixed_step_delta_time_is_the_fixed_step()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var seen = new List<(float Delta, bool InFixed)>();
        rt.CreateObject("o").AddComponent(new FixedProbe(seen));

        // 0.05 s holds two steps of 0.02 s and leaves 0.01 s, hence two samples and a fixed time
        // of 0.04 s. After the frame, DeltaTime is the frame's own again.
        rt.Step(0.05f);

        Assert.Equal(2, seen.Count);
        Assert.All(seen, s => Assert.Equal((0.02f, true), s));
        Assert.False(rt.Clock.InFixedStep);
        Assert.Equal(0.05f, rt.Clock.DeltaTime, 6);
        Assert.Equal(0.04, rt.Clock.FixedTimeAsDouble, 6);
    }

    /// <summary>
    /// Samples the clock within the hook, as the fixed-step values are gone by the time Step
    /// returns.
    /// </summary>
    private sealed class FixedProbe(List<(float, bool)> seen) : Component, IFixedUpdate
    {
        public void FixedUpdate() => seen.Add((Time.DeltaTime, Time.InFixedStep));
    }
}

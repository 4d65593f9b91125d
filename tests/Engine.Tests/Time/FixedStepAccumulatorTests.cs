/*
 * Checks how elapsed frame time is turned into a whole number of fixed steps. Advance takes one
 * frame's delta and returns the steps to run, while the accumulator keeps the remainder in
 * Leftover for the next call, so the order of calls matters and each case needs a new instance. A
 * table covers single situations, a long run and random input check that no time is lost, and the
 * last two tests cover constructor arguments.
 */
using CsCheck;

namespace Engine.Tests.Time;

public class FixedStepAccumulatorTests
{
    private const double Step = 0.02;

    // Frame deltas fed one after another, and the steps each one must yield.
    public static TheoryData<string, double[], int[]> Frames => new()
    {
        { "nothing elapsed", [0], [0] },
        { "exactly one step", [Step], [1] },
        { "just under one step", [Step - 1e-4], [0] },
        { "just over one step", [Step + 1e-4], [1] },
        { "just under, then the remainder", [Step - 1e-4, 1e-4], [0, 1] },
        { "several steps at once", [3 * Step], [3] },
        { "leftover carries over", [0.05, 0.01], [2, 1] },
        { "60 Hz frames against 50 Hz steps", [1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60], [0, 1, 1, 1, 1, 1] },
        { "exactly the cap", [5 * Step], [5] },
        { "a long hitch is capped and the rest dropped", [1.0, Step / 2, Step / 2], [5, 0, 1] },
        { "NaN is ignored", [Step / 2, double.NaN, Step / 2], [0, 0, 1] },
        { "negative is ignored", [Step / 2, -1, Step / 2], [0, 0, 1] },
        { "infinity is ignored", [double.PositiveInfinity, Step], [0, 1] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Advance_turns_frame_deltas_into_whole_steps(string name, double[] deltas, int[] expected)
    {
        // The name is there to label the case in the test results; the discard marks it as
        // deliberately unused.
        _ = name;
        var acc = new FixedStepAccumulator(Step);
        // ToArray runs the deltas in order through one accumulator, so leftovers carry over: 0.05
        // gives 2 steps and leaves 0.01, and another 0.01 then gives 1.
        var steps = deltas.Select(acc.Advance).ToArray();
        Assert.Equal(expected, steps);
    }

    [Fact]
    public void Many_frames_lose_no_time_to_rounding()
    {
        var acc = new FixedStepAccumulator(Step);
        int total = 0;
        for (int i = 0; i < 6000; i++)
            total += acc.Advance(1.0 / 60);
        Assert.Equal(5000, total); // 100 s of 60 Hz frames
        // The total time is a whole number of steps, so a tiny rounding shortfall in the sum could
        // cost the last step and give 4999.
        Assert.InRange(acc.Leftover, 0, Step);
    }

    [Fact]
    public void Below_the_cap_every_step_of_elapsed_time_is_run_and_the_leftover_stays_under_one_step()
    {
        // Frames of at most 4 steps plus under one step of leftover never reach the cap of 5.
        Gen.Double[0, 4 * Step].Array[1, 300].Sample(deltas =>
        {
            var acc = new FixedStepAccumulator(Step);
            int total = deltas.Sum(acc.Advance);
            double elapsed = deltas.Sum();
            Assert.InRange(acc.Leftover, 0, Step);
            // Steps run plus leftover must add up to the time fed in, compared to six decimals
            // because both sums round differently.
            Assert.Equal(elapsed, total * Step + acc.Leftover, 6);
        });
    }

    /// <summary>
    /// NaN needs its own case because it compares false with everything, so a check such as "step
    /// &lt;= 0" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-0.02)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Rejects_a_step_that_is_not_a_positive_number(double step)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FixedStepAccumulator(step));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Rejects_a_catch_up_cap_below_one_step(int cap) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FixedStepAccumulator(0.02, cap));
}

/*
 * Checks a resource: a float amount with optional bounds, conditional setting, spending and change
 * listeners. Most tests attach a Recorder to a fresh resource, change it, and then compare both
 * the stored amount and the list of announced amounts. Looking at both tells a silent change from
 * one that was refused. The remaining tests cover the values derived from the amount, Percent and
 * AmountInt.
 */
using Velmora.Utils;

namespace Vortley.Tests.App;

public class ResourceTests
{
    private enum Kind { Gold }

    /// <summary>
    /// Subscribes in its constructor, so it has to be created before the change under test. It
    /// reads the amount from the resource it is handed, and so sees the value after clamping.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<float> seen = [];

        public Recorder(Resource resource) =>
            resource.OnChanged.AddListener(r =>
            {
                Assert.Same(resource, r);
                seen.Add(r.Amount);
            });
    }

    /// <summary>
    /// The initializer runs after the constructor, so the starting amount is not clamped:
    /// Bounded(0, 5, 2) still holds 0 until its first change.
    /// </summary>
    private static Resource Bounded(float amount, float min, float max) =>
        new(Kind.Gold, amount) { min = min, max = max, useMinMax = true };

    [Theory]
    [InlineData(5f, Resource.Condition.IF_HIGHER, true)]
    [InlineData(6f, Resource.Condition.IF_HIGHER, true)]
    [InlineData(4f, Resource.Condition.IF_HIGHER, false)]
    [InlineData(5f, Resource.Condition.IF_LOWER, true)]
    [InlineData(4f, Resource.Condition.IF_LOWER, true)]
    [InlineData(6f, Resource.Condition.IF_LOWER, false)]
    [InlineData(-3f, Resource.Condition.OVERRIDE, true)]
    [InlineData(9f, Resource.Condition.OVERRIDE, true)]
    public void SetAmount_applies_only_when_the_condition_allows(float value, Resource.Condition condition, bool applies)
    {
        // The conditions compare with this 5, and an equal value passes both IF_HIGHER and
        // IF_LOWER.
        var gold = new Resource(Kind.Gold, 5f);
        var recorder = new Recorder(gold);

        Assert.Equal(applies, gold.SetAmount(value, true, condition));

        Assert.Equal(applies ? value : 5f, gold.Amount);
        // An accepted 5 is announced although the amount stays the same.
        Assert.Equal(applies ? [value] : [], recorder.seen);
    }

    [Fact]
    public void SetAmount_without_dispatch_is_silent()
    {
        var gold = new Resource(Kind.Gold, 5f);
        var recorder = new Recorder(gold);

        Assert.True(gold.SetAmount(2f, false, Resource.Condition.OVERRIDE));

        Assert.Equal(2f, gold.Amount);
        Assert.Empty(recorder.seen);
    }

    [Theory]
    [InlineData(0f, true, 5f)]
    [InlineData(2f, true, 3f)]
    [InlineData(5f, true, 0f)]
    [InlineData(-1f, false, 5f)]
    [InlineData(6f, false, 5f)]
    public void Spend_takes_only_what_is_there_and_always_announces_success(float spend, bool ok, float after)
    {
        var gold = new Resource(Kind.Gold, 5f);
        var recorder = new Recorder(gold);

        // A negative spend or one above the balance is refused and announces nothing, while
        // spending 0 succeeds and announces the unchanged 5.
        Assert.Equal(ok, gold.Spend(spend));

        Assert.Equal(after, gold.Amount);
        Assert.Equal(ok ? [after] : [], recorder.seen);
    }

    [Fact]
    public void Bounds_clamp_every_change_and_listeners_see_the_clamped_value()
    {
        var gold = Bounded(0f, 0f, 3f);
        var recorder = new Recorder(gold);

        gold.AddAmount(5f, false);
        Assert.Equal(3f, gold.Amount);
        Assert.Empty(recorder.seen);

        // The result says that the condition let the change through, not that the value was kept:
        // -2 is stored as 0 and still returns true.
        Assert.True(gold.SetAmount(-2f, true, Resource.Condition.OVERRIDE));
        Assert.Equal(0f, gold.Amount);

        gold.AddAmount(1.5f, true);
        // The earlier clamp to 3 is missing here because it was made without dispatch.
        Assert.Equal([0f, 1.5f], recorder.seen);
    }

    // Min is checked first: anything below it goes to min, even 3 which is above max.
    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(3f, 5f)]
    [InlineData(10f, 2f)]
    public void With_min_above_max_low_values_go_to_min_and_high_ones_to_max(float value, float expected)
    {
        var gold = Bounded(0f, 5f, 2f);

        // A 3 is below the minimum of 5 and becomes 5, while 10 passes that check and is then cut
        // to the maximum of 2.
        gold.SetAmount(value, false, Resource.Condition.OVERRIDE);

        Assert.Equal(expected, gold.Amount);
    }

    [Fact]
    public void Moving_a_bound_waits_for_the_next_change()
    {
        var gold = Bounded(3f, 0f, 5f);
        var recorder = new Recorder(gold);

        gold.max = 1f;
        Assert.Equal(3f, gold.Amount);
        Assert.Empty(recorder.seen);

        // Adding nothing is enough to apply the moved bound: 3 + 0 is clamped to 1 and announced.
        gold.AddAmount(0f, true);
        Assert.Equal([1f], recorder.seen);
    }

    [Theory]
    [InlineData(1.5f, 0f, 3f, true, 0.5f)]
    [InlineData(4.5f, 0f, 3f, true, 1.5f)]
    [InlineData(-1.5f, 0f, 3f, true, -0.5f)]
    [InlineData(1.5f, 0f, 3f, false, 0f)]
    [InlineData(2f, 2f, 2f, true, 0f)]
    public void Percent_is_the_position_between_the_bounds(float amount, float min, float max, bool useMinMax, float expected)
    {
        // Bounds set after construction so the amount is left unclamped.
        var gold = new Resource(Kind.Gold, amount) { min = min, max = max, useMinMax = useMinMax };

        // The ratio is not limited to 0..1, so 4.5 between 0 and 3 gives 1.5. Equal bounds give 0
        // where a plain division would have a zero divisor, and so do unused bounds.
        Assert.Equal(expected, gold.Percent, 5);
    }

    [Theory]
    [InlineData(2.9f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-2.9f, -2)]
    public void AmountInt_truncates_towards_zero(float amount, int expected)
    {
        // Rounding down would turn -0.5 into -1 and -2.9 into -3.
        Assert.Equal(expected, new Resource(Kind.Gold, amount).AmountInt);
    }

    [Fact]
    public void After_Destroy_changes_still_apply_but_reach_no_listener()
    {
        var gold = new Resource(Kind.Gold, 5f);
        var recorder = new Recorder(gold);

        gold.Destroy();
        gold.AddAmount(1f, true);
        gold.Spend(2f);
        gold.DispatchChange();

        // 5 + 1 - 2: destroying the resource cuts off its listeners but leaves the amount and its
        // arithmetic working.
        Assert.Equal(4f, gold.Amount);
        Assert.Empty(recorder.seen);
        Assert.Equal(Kind.Gold, gold.type);
    }
}

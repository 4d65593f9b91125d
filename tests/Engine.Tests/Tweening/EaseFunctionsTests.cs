/*
 * Checks the easing curves as pure functions from progress to eased value, with no runtime or
 * tween involved. Every member of the enum is held to the shared rules at both ends and beyond
 * them, and chosen members are compared with known values. The last test looks at the shape
 * between the ends: which curves may leave the range from 0 to 1, and which must rise steadily.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseFunctionsTests
{
    /// <summary>
    /// Read from the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 1e-5f);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 1e-5f);
        // Outside 0..1 the progress is clamped rather than extrapolated.
        Assert.Equal(EaseFunctions.Evaluate(ease, 0f), EaseFunctions.Evaluate(ease, -2f));
        // Exact equality is fair here: clamped input is the same input, so not even the last bit
        // may differ.
        Assert.Equal(EaseFunctions.Evaluate(ease, 1f), EaseFunctions.Evaluate(ease, 3f));
    }

    // Reference points from the curves' formulas: a family or in/out wired to the wrong curve shows up here.
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    public void Eases_pass_through_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 1e-4f);

    [Fact]
    public void Elastic_and_back_overshoot_while_the_plain_curves_stay_in_range()
    {
        // Samples progress from 0.01 to 0.99 and leaves out the ends, where every ease is pinned
        // to 0 or 1 and no overshoot could show.
        float[] samples = [.. Enumerable.Range(1, 99).Select(i => EaseFunctions.Evaluate(Ease.OutElastic, i / 100f))];
        Assert.Contains(samples, v => v > 1f);
        Assert.Contains(Enumerable.Range(1, 99), i => EaseFunctions.Evaluate(Ease.InBack, i / 100f) < 0f);

        foreach (var ease in new[] { Ease.OutQuad, Ease.InOutCubic, Ease.OutExpo, Ease.OutBounce })
        {
            float previous = 0f;
            for (int i = 1; i <= 100; i++)
            {
                float v = EaseFunctions.Evaluate(ease, i / 100f);
                // The upper bound leaves a little room for float rounding near the end of a curve.
                Assert.InRange(v, 0f, 1.00001f);
                // A bounce falls back between its impacts, so it has to stay in range but may not
                // be asked to rise: OutBounce comes close to 1 near t = 0.36 and is down to
                // 0.765625 at 0.5.
                if (ease != Ease.OutBounce)
                    Assert.True(v >= previous, $"{ease} went back at t={i / 100f}");
                previous = v;
            }
        }
    }
}

/*
 * Tests the small value types and number helpers: Range, Bezier2D and UtilMath. Expected values
 * are mostly worked out by hand for the edges, such as reversed ends, positions outside 0 to 1 and
 * the limits of int. Wrap is also compared with a slow but obvious version over generated input.
 * The culture and the logger are shared state that two tests replace; the culture is put back
 * afterwards.
 */
using System.Globalization;
using System.Numerics;
using CsCheck;
using Engine.Logging;
using Velmora.Utils;
using Range = Velmora.Utils.Range;

namespace Vortley.Tests.Core;

public class RangeTests
{
    [Fact]
    public void Single_value_range_always_gives_that_value()
    {
        var range = new Range(2f);

        Assert.Equal(2f, range.min);
        Assert.Equal(2f, range.max);
        Assert.Equal(2f, range.GetRandom(new Random(2)));
    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(3f, 1f)]
    [InlineData(-5f, 0.25f)]
    public void Random_values_stay_between_the_ends_in_either_order(float min, float max)
    {
        var range = new Range(min, max);
        var random = new Random(7);
        // The range keeps its ends as given, even when the first is larger, so the test sorts them
        // itself before checking.
        float lo = Math.Min(min, max), hi = Math.Max(min, max);

        for (int i = 0; i < 5000; i++)
            Assert.InRange(range.GetRandom(random), lo, hi);
    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(3f, 1f)]
    [InlineData(0.1f, 1e7f)]
    public void Both_ends_can_be_drawn(float min, float max)
    {
        var range = new Range(min, max);

        Assert.Equal(min, range.GetRandom(new FixedRandom(0)));
        // 0x1000000 is 2 to the power 24, the draw that must give exactly the second end. The pair
        // 0.1 and 1e7 is there because float rounding over so wide a span could miss it slightly.
        Assert.Equal(max, range.GetRandom(new FixedRandom(0x1000000)));
    }

    [Theory]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0f, 0f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 1f, 10f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(10f, 0f, 0.25f, 7.5f)]
    public void GetValue_interpolates_and_holds_at_the_ends(float min, float max, float percent, float expected)
    {
        // Below 0 and above 1 the result stays at the nearer end. A reversed range runs downwards:
        // from 10 to 0 at 0.25 gives 10 - 2.5 = 7.5.
        Assert.Equal(expected, new Range(min, max).GetValue(percent), 5);
    }

    [Fact]
    public void ToString_uses_a_dot_whatever_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the current culture would give 1,5
            // and fail.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("[Range 1.5 -> -2]", new Range(1.5f, -2f).ToString());
        }
        finally
        {
            // Restored even when the assertion fails, or later code on this thread would format
            // numbers the German way.
            CultureInfo.CurrentCulture = previous;
        }
    }
}

public class Bezier2DTests
{
    private static readonly Bezier2D Arch =
        new(new Vector2(0, 0), new Vector2(0, 10), new Vector2(100, 10), new Vector2(100, 0), relative: false);

    /// <summary>
    /// The middle case follows from the cubic weights 1/8, 3/8, 3/8, 1/8 at t = 0.5: x = 37.5 +
    /// 12.5 = 50 and y = 3.75 + 3.75 = 7.5.
    /// </summary>
    public static TheoryData<float, Vector2> Ends => new()
    {
        { 0f, new Vector2(0, 0) },
        { -1f, new Vector2(0, 0) },
        { 1f, new Vector2(100, 0) },
        { 2f, new Vector2(100, 0) },
        { 0.5f, new Vector2(50, 7.5f) },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void GetPoint_follows_the_curve_and_clamps_t(float t, Vector2 expected)
    {
        var point = Arch.GetPoint(t);

        Assert.Equal(expected.X, point.X, 4);
        Assert.Equal(expected.Y, point.Y, 4);
    }

    [Fact]
    public void Relative_controls_are_stored_as_offsets_from_their_end_points()
    {
        // The arguments run start, first control, second control, end. Each control is added to
        // its own end point, so c1 becomes (100, 0) + (0, 10) = (100, 10).
        var curve = new Bezier2D(new Vector2(0, 0), new Vector2(0, 10), new Vector2(0, 10), new Vector2(100, 0), relative: true);

        Assert.Equal(new Vector2(0, 10), curve.c0);
        Assert.Equal(new Vector2(100, 10), curve.c1);
        Assert.Equal(new Vector2(0, 0), curve.p0);
        Assert.Equal(new Vector2(100, 0), curve.p1);
    }
}

[Collection("Game")]
public class UtilMathTests
{
    [Theory]
    [InlineData(0, 0, 10, true)]
    [InlineData(10, 0, 10, true)]
    [InlineData(-1, 0, 10, false)]
    [InlineData(11, 0, 10, false)]
    [InlineData(5, 10, 0, false)]
    public void Between_includes_both_ends(int value, int min, int max, bool expected)
    {
        Assert.Equal(expected, UtilMath.Between(value, min, max));
        // The unsigned overload is tried only when no number is negative, as a cast would turn -1
        // into 4294967295.
        if (value >= 0 && min >= 0 && max >= 0)
            Assert.Equal(expected, UtilMath.Between((uint)value, (uint)min, (uint)max));
    }

    /// <summary>
    /// Both ends count as inside, so 20 steps down to 10 and stops there, while -10 steps up to 0.
    /// A span of 0 gives min. In the int.MinValue case the span is 4294967294, more than an int
    /// holds, so Wrap must work it out in a wider type or equivalent to reach int.MaxValue - 1.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(0, 0, 10, 0)]
    [InlineData(10, 0, 10, 10)]
    [InlineData(-1, 0, 10, 9)]
    [InlineData(-10, 0, 10, 0)]
    [InlineData(-25, 0, 10, 5)]
    [InlineData(11, 0, 10, 1)]
    [InlineData(20, 0, 10, 10)]
    [InlineData(25, 0, 10, 5)]
    [InlineData(int.MaxValue, 0, 10, 7)]
    [InlineData(int.MinValue, int.MinValue + 1, int.MaxValue, int.MaxValue - 1)]
    [InlineData(7, 3, 3, 3)]
    [InlineData(-7, 3, 3, 3)]
    [InlineData(3, 3, 3, 3)]
    public void Wrap_steps_by_the_span_until_inside(int value, int min, int max, int expected)
    {
        Assert.Equal(expected, UtilMath.Wrap(value, min, max));
    }

    [Fact]
    public void Wrap_matches_stepping_one_span_at_a_time()
    {
        static int Stepped(int value, int min, int max)
        {
            while (value < min) value += max - min;
            while (value > max) value -= max - min;
            return value;
        }

        // The span starts at 1 because Stepped would loop for ever on 0. Small values keep its
        // loops short.
        Gen.Select(Gen.Int[-200, 200], Gen.Int[-50, 50], Gen.Int[1, 40])
            .Sample((value, min, span) => UtilMath.Wrap(value, min, min + span) == Stepped(value, min, min + span));
    }

    [Fact]
    public void Wrap_with_reversed_bounds_warns_and_returns_the_value()
    {
        var logger = new Logger();
        var sink = new MemorySink();
        logger.AddSink(sink);
        D.Use(logger);

        // Bounds the wrong way round do not throw: the value comes back unchanged, and a single
        // warning is logged.
        Assert.Equal(5, UtilMath.Wrap(5, 10, 0));

        var entry = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Equal("Illegal min max values", entry.Message);
    }
}

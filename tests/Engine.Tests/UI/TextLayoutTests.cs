/*
 * Checks how text is broken into lines, aligned, shrunk to fit and cached by the layout. A
 * measurer with fixed character widths replaces real font metrics, so expected positions can be
 * worked out by hand. `Lay` runs one layout from scratch and `Lines` turns its runs back into
 * strings for comparison. The last test goes through a text component in a runtime, to show that
 * the component passes its rectangle and the runtime's measurer on to the layout.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Every character half as wide as the size; the baseline at 0.8 of the size.</summary>
internal sealed class MonoMeasurer : ITextMeasurer
{
    /// <summary>
    /// At size 20 a character is 10 wide and at size 40 it is 20 wide. Bold makes no difference
    /// here.
    /// </summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * 0.5f;

    public float Baseline(float fontSize, bool bold) => fontSize * 0.8f;
}

public class TextLayoutTests
{
    private static readonly MonoMeasurer Mono = new();

    /// <summary>
    /// Starts from a new layout each time, so no result can be left over from an earlier text.
    /// </summary>
    private static TextLayout Lay(string text, Vector2 box, TextSettings settings)
    {
        var layout = new TextLayout();
        layout.Update(text, box, settings, Mono);
        return layout;
    }

    private static string[] Lines(TextLayout layout)
    {
        var lines = new string[layout.LineCount];
        for (int l = 0; l < layout.LineCount; l++)
        {
            var line = layout.GetLine(l);
            var text = "";
            // A line owns a range of runs in the layout's shared list, one for each stretch of a
            // single size. Joining them makes a word that spans several sizes read as one: "gh",
            // "ij" and "kl" become "ghijkl". A blank line yields an empty string.
            for (int r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
                text += layout.Characters(layout.GetRun(r)).ToString();
            lines[l] = text;
        }
        return lines;
    }

    // Size 20: each character 10 wide. Box 100 wide: ten characters a line.
    [Theory]
    [InlineData("one two three four", true, new[] { "one two", "three four" })]
    [InlineData("one two three four", false, new[] { "one two three four" })]
    [InlineData("abcdefghijklmnop", true, new[] { "abcdefghij", "klmnop" })]          // a word longer than the line
    [InlineData("hi abcdefghijklmnop", true, new[] { "hi", "abcdefghij", "klmnop" })]
    [InlineData("first\nsecond", true, new[] { "first", "second" })]
    [InlineData("a\r\n\nb", true, new[] { "a", "", "b" })]                              // blank line kept, CR dropped
    [InlineData("  indent", true, new[] { "  indent" })]                               // leading spaces of a paragraph stay
    [InlineData("aaaa bbbbb     cc", true, new[] { "aaaa bbbbb", "cc" })]              // spaces at a soft break vanish
    [InlineData("end   ", true, new[] { "end" })]
    [InlineData("abcdef gh<size=50%>ij</size>kl", true, new[] { "abcdef", "ghijkl" })]  // a word across size runs moves as one
    public void Breaks_lines_at_newlines_and_between_words(string text, bool wrap, string[] expected)
    {
        // In the mixed-size case "abcdef gh" alone is 90 wide and would fit, but the whole word
        // brings the line to 120. The break therefore has to come before "gh" and not at the
        // change of size.
        var layout = Lay(text, new Vector2(100, 500), new TextSettings(20, Wrap: wrap));

        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void Widths_leave_out_the_spaces_at_line_ends()
    {
        var layout = Lay("aaaa bbbbb     cc   ", new Vector2(100, 500), new TextSettings(20));

        // "aaaa bbbbb" is exactly 100 wide and still fits. The spaces after it and after "cc"
        // would widen both lines if they counted.
        Assert.Equal([100f, 20f], Enumerable.Range(0, layout.LineCount).Select(i => layout.GetLine(i).Width));
        // Lines are 1.2 times the size apart, and the last one adds only its own size: 24 + 20 =
        // 44.
        Assert.Equal(new Vector2(100, 20 * 1.2f + 20), layout.Size);
    }

    // Text "ab\ncdef" at size 10 (widths 10 and 20, block 22 tall) in a 100 x 50 box: first run's corner, second line's x.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 45f, 0f, 40f)]
    [InlineData(TextAnchor.MiddleRight, 90f, 14f, 80f)]
    [InlineData(TextAnchor.LowerCenter, 45f, 28f, 40f)]
    public void Aligns_each_line_and_the_block(TextAnchor alignment, float x, float y, float secondLineX)
    {
        var layout = Lay("ab\ncdef", new Vector2(100, 50), new TextSettings(10, Alignment: alignment));

        // Positions are measured from the top left of the box, with y running down. Middle right
        // gives x = 100 - 10 = 90 and y = (50 - 22) / 2 = 14. Each line is aligned by its own
        // width, so the 20 wide second line starts at 80.
        Assert.Equal(new Vector2(x, y), layout.GetRun(0).Position);
        Assert.Equal(new Vector2(secondLineX, y + 12), layout.GetRun(1).Position);
    }

    [Fact]
    public void Smaller_runs_sit_on_the_line_s_baseline()
    {
        var layout = Lay("Level <size=50%>12</size>", new Vector2(500, 100), new TextSettings(40));

        Assert.Equal(2, layout.RunCount);
        var big = layout.GetRun(0);
        var small = layout.GetRun(1);
        Assert.Equal((40f, 20f), (big.FontSize, small.FontSize));
        // The baselines meet at 32 below the top of the big run. The small run's baseline is only
        // 16 below its own top, so it has to start 16 lower.
        Assert.Equal(big.Position.Y + 0.8f * 40, small.Position.Y + 0.8f * 20);
        Assert.Equal(big.Position.X + big.Width, small.Position.X);
        // The space before "12" lies inside the line and counts: six characters of 20 plus two of
        // 10 make 140.
        Assert.Equal(new Vector2(6 * 20 + 2 * 10, 40), layout.Size);
    }

    [Theory]
    [InlineData("short", 40f)]                          // fits: keeps its size
    [InlineData("a line of thirty characters!!!", 20f)] // 30 characters in 300: shrinks to 20
    [InlineData("an extremely long line that cannot fit at any allowed size at all", 12f)] // stops at the minimum
    public void Best_fit_shrinks_to_the_largest_size_that_fits_but_not_below_the_minimum(string text, float expected)
    {
        // Width is the only limit that matters here, since one line of 40 fits the height of 100.
        // The longest text has 65 characters and at size 12 still needs 390, so it stays at the
        // minimum and `Fits` must be false.
        var layout = Lay(text, new Vector2(300, 100), new TextSettings(40, Wrap: false, AutoSize: true, MinFontSize: 12));

        Assert.Equal(expected, layout.FontSize, 0.1f);
        Assert.Equal(expected < 40 ? layout.FontSize : 40, layout.GetRun(0).FontSize, 0.001f);
        Assert.Equal(layout.Size.X <= 300.01f, layout.Fits);
    }

    [Fact]
    public void Best_fit_with_wrapping_shrinks_until_the_lines_fit_the_height_and_keeps_markup_proportions()
    {
        // At size 20 the text wraps into two lines that fit the width, but they are 44 high in a
        // box of 40. Two lines take 2.2 times the size, so it has to shrink to about 18.
        var layout = Lay("one two three <size=50%>four</size>", new Vector2(100, 40), new TextSettings(20, AutoSize: true, MinFontSize: 5));

        Assert.True(layout.Fits);
        Assert.True(layout.FontSize < 20);
        // The last run is "four", whose 50% must apply to the fitted size and not to the 20 asked
        // for.
        Assert.Equal(layout.FontSize * 0.5f, layout.GetRun(layout.RunCount - 1).FontSize, 0.001f);
        Assert.True(layout.Size.Y <= 40.01f);
    }

    [Fact]
    public void Lays_out_again_only_when_an_input_changes()
    {
        var layout = new TextLayout();
        var settings = new TextSettings(20);
        var box = new Vector2(100, 100);
        layout.Update("hello", box, settings, Mono);
        int first = layout.Version;

        // Building the string from characters gives a different object with equal content, so an
        // unchanged version shows that texts are compared by value.
        layout.Update(new string("hello".ToCharArray()), box, settings, Mono); // equal text, another string
        int same = layout.Version;
        layout.Update("hello", box with { X = 90 }, settings, Mono);
        int resized = layout.Version;
        layout.Update("hello", box with { X = 90 }, settings, ApproximateTextMeasurer.Instance);
        int remeasured = layout.Version;
        layout.Update("hello", box with { X = 90 }, settings with { Bold = true }, ApproximateTextMeasurer.Instance);

        // The version goes up by one for each real layout: none for the equal text, then one each
        // for the narrower box, the other measurer and the bold setting.
        Assert.Equal([first, first, first + 1, first + 2, first + 3], [first, same, resized, remeasured, layout.Version]);
    }

    [Fact]
    public void An_empty_text_has_no_lines()
    {
        // Markup without characters gives no line at all, unlike a blank line between two
        // newlines, which is kept.
        var layout = Lay("<size=50%></size>", new Vector2(100, 100), new TextSettings(20));

        Assert.Equal((0, 0, Vector2.Zero), (layout.LineCount, layout.RunCount, layout.Size));
    }

    [Fact]
    public void A_text_component_lays_out_in_its_rectangle_with_the_runtime_s_measurer()
    {
        using var runtime = new EngineRuntime();
        runtime.UI.TextMeasurer = Mono;
        var canvas = runtime.CreateUIObject("canvas");
        canvas.AddComponent<Canvas>();
        var go = canvas.CreateUIChild("label");
        go.RectTransform!.SizeDelta = new Vector2(100, 200);
        var text = go.AddComponent<Text>();
        text.Value = "one two three four";
        text.FontSize = 20;

        Assert.Equal(2, text.Layout.LineCount);
        // The text has 18 characters, 180 wide at size 20, so it needs two lines in 100 and one in
        // 400. Reading `Layout` right after the resize must give the new result without a frame
        // being run.
        go.RectTransform.SizeDelta = new Vector2(400, 200);
        Assert.Equal(1, text.Layout.LineCount);
    }
}

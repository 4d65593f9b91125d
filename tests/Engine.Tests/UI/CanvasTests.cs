/*
 * Checks how a Canvas maps between window pixels and its own units, for windows of various shapes.
 * The canvas is 1080 x 1920 units with y up from the lower-left corner, while window points have y
 * down from the top. The scale is the smaller of the width and height ratios, and the leftover
 * space is split into two equal bars. The window size is passed into each call, so no real window
 * is needed.
 */
using System.Numerics;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasTests
{
    private static Canvas MakeCanvas(Harness h) => h.Runtime.CreateUIObject("canvas").AddComponent<Canvas>();

    [Fact]
    public void A_window_of_the_reference_aspect_scales_without_bars()
    {
        using var h = new Harness();
        var canvas = MakeCanvas(h);
        var window = new Vector2(540, 960);

        // Both ratios agree here, 540 / 1080 and 960 / 1920, so no space is left for bars.
        Assert.Equal(0.5f, canvas.ScaleFor(window));
        Assert.Equal(Vector2.Zero, canvas.OffsetFor(window));
        Assert.Equal(new Vector2(0, 0), canvas.ScreenToCanvas(new Vector2(0, 960), window));     // lower-left
        Assert.Equal(new Vector2(1080, 1920), canvas.ScreenToCanvas(new Vector2(540, 0), window)); // upper-right
        Assert.Equal(new Vector2(540, 960), canvas.ScreenToCanvas(new Vector2(270, 480), window));
    }

    [Fact]
    public void A_wider_window_is_letterboxed_left_and_right()
    {
        using var h = new Harness();
        var canvas = MakeCanvas(h);
        var window = new Vector2(1000, 960);

        Assert.Equal(0.5f, canvas.ScaleFor(window));
        // Height limits the scale to 0.5, so the canvas is 540 pixels wide and (1000 - 540) / 2 =
        // 230 remain on each side.
        Assert.Equal(new Vector2(230, 0), canvas.OffsetFor(window));
        Assert.Equal(Vector2.Zero, canvas.ScreenToCanvas(new Vector2(230, 960), window));
        Assert.Equal(new Vector2(770, 0), canvas.CanvasToScreen(new Vector2(1080, 1920), window));
        // Points in a bar are not clamped: (0 - 230) / 0.5 = -460.
        Assert.Equal(-460, canvas.ScreenToCanvas(new Vector2(0, 960), window).X); // in the bar: outside the canvas
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 960)]
    [InlineData(1080, 1200)]
    [InlineData(333, 1001)]
    public void Screen_and_canvas_points_round_trip(float width, float height)
    {
        using var h = new Harness();
        var canvas = MakeCanvas(h);
        var window = new Vector2(width, height);

        foreach (var p in new[] { Vector2.Zero, new Vector2(1080, 1920), new Vector2(123.5f, 1500), new Vector2(540, 960) })
        {
            // Odd sizes such as 333 x 1001 give scales that floats cannot hold exactly, hence a
            // distance check instead of equality.
            var back = canvas.ScreenToCanvas(canvas.CanvasToScreen(p, window), window);
            Assert.True(Vector2.Distance(p, back) < 1e-2f, $"{p} came back as {back}");
        }
    }

    [Fact]
    public void A_minimised_window_maps_every_point_to_the_origin_instead_of_nan()
    {
        using var h = new Harness();
        var canvas = MakeCanvas(h);

        // A zero-sized window gives a scale of 0, and dividing by it would spread NaN or infinity
        // into later layout and hit tests.
        Assert.Equal(Vector2.Zero, canvas.ScreenToCanvas(new Vector2(10, 10), Vector2.Zero));
    }
}

/*
 * Paints small vector sprites into a byte buffer and checks the pixels by coverage, colour and row
 * order. `Paint` runs the rasteriser on a square image and `Alpha` picks one pixel's coverage out
 * of the result. The expected values come from geometry, so they hold for any correct way of
 * filling triangles.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class SpriteRasteriserTests
{
    /// <summary>
    /// The buffer holds four bytes a pixel, row by row, with alpha last. `samples` counts along one
    /// axis, so 4 means sixteen samples in a pixel.
    /// </summary>
    private static byte[] Paint(Sprite sprite, int side, int samples, bool bottomUp = false)
    {
        var pixels = new byte[side * side * 4];
        SpriteRasteriser.Rasterise(sprite.Triangles, sprite.Aspect, side, side, samples, pixels, bottomUp);
        return pixels;
    }

    private static byte Alpha(byte[] pixels, int side, int x, int y) => pixels[(y * side + x) * 4 + 3];

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_disc_covers_its_area_with_smooth_edges_only_when_sampled(int samples)
    {
        const int side = 64;
        var pixels = Paint(Sprite.Vector("disc", 1, SpritePart.Circle(new Vector2(0.5f, 0.5f), 0.5f)), side, samples);

        double covered = 0;
        int partial = 0;
        for (int i = 0; i < side * side; i++)
        {
            byte a = pixels[i * 4 + 3];
            covered += a / 255.0;
            if (a is > 0 and < 255)
                partial++;
            // White and premultiplied: every channel equals the coverage.
            Assert.Equal(a, pixels[i * 4]);
        }
        // A disc of radius 0.5 fills pi / 4, about 0.785, of its unit box. Summing alpha as a
        // fraction lets partly covered rim pixels count for their share.
        Assert.Equal(Math.PI / 4, covered / (side * side), 0.01);
        Assert.Equal(255, Alpha(pixels, side, 32, 32));
        Assert.Equal(0, Alpha(pixels, side, 1, 1));
        // One sample a pixel gives hard edges; sixteen give a rim of in-between pixels.
        if (samples == 1)
            Assert.Equal(0, partial);
        else
            Assert.InRange(partial, 100, 400);
    }

    [Fact]
    public void Later_parts_paint_over_earlier_ones_erasers_cut_holes_and_rows_can_run_bottom_up()
    {
        const int side = 32;
        // A grey lower half over white, with an erased square in the top left corner.
        var sprite = Sprite.Vector("layers", 1,
            SpritePart.Rect(new(0, 0), new(1, 1)),
            SpritePart.Rect(new(0, 0.5f), new(1, 1)).Shaded(0.5f),
            SpritePart.Rect(new(0, 0), new(0.25f, 0.25f)).Erasing());
        // With 32 rows the grey half begins at row 16 and the erased corner covers pixels 0 to 7
        // both ways. The sampled points lie well inside these areas, away from blended edges.
        var topDown = Paint(sprite, side, 4);
        var bottomUp = Paint(sprite, side, 4, bottomUp: true);

        Assert.Equal(0, Alpha(topDown, side, 2, 2));
        Assert.Equal(0, topDown[(2 * side + 2) * 4]);
        Assert.Equal(255, topDown[(2 * side + 20) * 4]);
        // Half of 255 is 127.5, stored as 128. Alpha stays 255 at the same pixel, so shading
        // darkens the colour without making it transparent.
        Assert.Equal(128, topDown[(28 * side + 20) * 4]);
        Assert.Equal(255, Alpha(topDown, side, 20, 28));
        // Row y of one image must equal row 31 - y of the other, which proves that the flag
        // changes only the order of the rows.
        for (int y = 0; y < side; y++)
            Assert.Equal(topDown.AsSpan(y * side * 4, side * 4).ToArray(), bottomUp.AsSpan((side - 1 - y) * side * 4, side * 4).ToArray());
    }
}

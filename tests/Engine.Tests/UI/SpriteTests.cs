/*
 * Checks the geometry behind sprites, the library that finds them by name and the link between
 * image shapes and sprites. Shapes are turned into triangles and compared by total area, which
 * leaves the tessellator free to choose how it cuts them. The built-in drawings are checked as a
 * set for staying in bounds and for paint order.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class SpriteTests
{
    /// <summary>
    /// Half the cross product of two edges is a triangle's area. The absolute value makes the
    /// winding order irrelevant, and overlapping triangles are counted more than once.
    /// </summary>
    private static float Area(IEnumerable<SpriteTriangle> triangles) =>
        triangles.Sum(t => MathF.Abs((t.B.X - t.A.X) * (t.C.Y - t.A.Y) - (t.B.Y - t.A.Y) * (t.C.X - t.A.X)) * 0.5f);

    private static List<SpriteTriangle> Tessellate(SpritePart part)
    {
        var list = new List<SpriteTriangle>();
        SpriteTessellator.Tessellate(part, list);
        return list;
    }

    /// <summary>
    /// Expected areas come from plain formulas. The rounded rectangle is 1 x 0.5 less (4 - pi) * r²
    /// for its corners. The half ring has radius 0.3 and thickness 0.1, so it runs from 0.25 to
    /// 0.35. The line is 0.6 x 0.1, and its caps add two discs of radius 0.05.
    /// </summary>
    public static TheoryData<string, SpritePart, float> Shapes => new()
    {
        { "circle", SpritePart.Circle(new(0.5f, 0.5f), 0.4f), MathF.PI * 0.16f },
        { "square", SpritePart.Rect(new(0.1f, 0.2f), new(0.6f, 0.9f)), 0.35f },
        { "rounded rect", SpritePart.RoundedRect(new(0, 0), new(1, 0.5f), 0.1f), 0.5f - (4 - MathF.PI) * 0.01f },
        { "half ring", SpritePart.Arc(new(0.5f, 0.5f), 0.3f, 0.1f, 0, 180), MathF.PI * (0.35f * 0.35f - 0.25f * 0.25f) / 2 },
        { "line", SpritePart.Line(new(0.2f, 0.5f), new(0.8f, 0.5f), 0.1f, roundCaps: false), 0.06f },
        { "line with caps", SpritePart.Line(new(0.2f, 0.5f), new(0.8f, 0.5f), 0.1f), 0.06f + 2 * MathF.PI * 0.0025f },
        { "triangle", SpritePart.Polygon(new(0, 0), new(1, 0), new(0, 1)), 0.5f },
    };

    // Caps are whole discs, so a capped line counts both ends twice over the body: area of the pieces, not of the union.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Parts_tessellate_to_their_area(string name, SpritePart part, float area)
    {
        _ = name;

        // The tolerance leaves room for curves, which straight-edged triangles can only
        // approximate.
        Assert.Equal(area, Area(Tessellate(part)), 0.003f);
    }

    [Fact]
    public void A_star_fans_out_from_its_centre_with_ten_triangles()
    {
        var triangles = Sprites.Star.Triangles;

        Assert.Equal(10, triangles.Count);
        // A fan has one triangle for each outline edge, and all ten share the centre as their
        // first corner A.
        Assert.All(triangles, t => Assert.Equal(triangles[0].A, t.A));
    }

    [Fact]
    public void Every_built_in_drawing_stays_inside_its_box_and_paints_before_it_erases()
    {
        foreach (var sprite in Sprites.All.Where(s => s.Kind == SpriteKind.Vector))
        {
            var triangles = sprite.Triangles;
            Assert.NotEmpty(triangles);
            foreach (var t in triangles)
            {
                // A sprite's box is 1 high and `Aspect` wide, so x may go up to the aspect while y
                // stops at 1. The 1e-4 absorbs float rounding.
                foreach (var p in new[] { t.A, t.B, t.C })
                    Assert.True(p.X >= -1e-4f && p.Y >= -1e-4f && p.X <= sprite.Aspect + 1e-4f && p.Y <= 1 + 1e-4f, $"{sprite.Name}: {p}");
            }
            // Triangles take effect in list order, so an eraser in first place would have nothing
            // beneath it to cut.
            Assert.False(triangles[0].Erase, sprite.Name);
        }
    }

    [Fact]
    public void The_library_knows_every_built_in_and_takes_new_ones()
    {
        var library = new SpriteLibrary();
        var badge = Sprite.Vector("badge", 2, SpritePart.Circle(new(1, 0.5f), 0.5f));

        library.Register(badge);

        // A new library already holds the built-in sprites, so registering one more gives their
        // count plus one.
        Assert.Equal(Sprites.All.Count + 1, library.Names.Count);
        Assert.Same(Sprites.Hand, library.Get("hand"));
        Assert.Same(badge, library.Get("badge"));
        var missing = Assert.Throws<KeyNotFoundException>(() => library.Get("nope"));
        // The error for an unknown name lists names that do exist; finding one built-in name in
        // the message shows that.
        Assert.Contains("sound-off", missing.Message);
    }

    [Fact]
    public void Sprites_refuse_shapes_that_cannot_be_drawn()
    {
        // `Assert.Throws` demands the exact exception type. Out-of-range numbers must give
        // `ArgumentOutOfRangeException`, while a sprite without parts and a polygon of two points
        // must give a plain `ArgumentException`.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Ring("r", 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Vector("v", 0, SpritePart.Circle(Vector2.Zero, 1)));
        Assert.Throws<ArgumentException>(() => Sprite.Vector("v", 1));
        Assert.Throws<ArgumentException>(() => SpritePart.Polygon(Vector2.Zero, Vector2.One));
    }

    [Theory]
    [InlineData(ImageShape.Rectangle, "rectangle")]
    [InlineData(ImageShape.RoundedRectangle, "rounded-panel")]
    [InlineData(ImageShape.Circle, "circle")]
    public void An_image_shape_stands_for_a_built_in_sprite(ImageShape shape, string sprite)
    {
        var image = new Image { Shape = shape };

        Assert.Equal(sprite, image.Sprite.Name);
        Assert.Equal(shape, image.Shape);
        // The hand matches none of the simple shapes, so `Shape` has to read `Other` instead of
        // keeping its old value.
        image.Sprite = Sprites.Hand;
        Assert.Equal(ImageShape.Other, image.Shape);
    }
}

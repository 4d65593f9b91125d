/*
 * Checks the generated floor and belt meshes by their geometry: area, facing, bounds, texture
 * coordinates and colours. The flat meshes go through AssertFlat, which adds up the triangles and
 * compares the total with an area worked out by formula, so a missing piece changes the sum. The
 * hole is centred on the origin of the XZ plane, and the belt runs from there towards negative z.
 */
using System.Numerics;
using Engine.Rendering;
using Velmora.Vortley;

namespace Vortley.Tests.Assets;

public sealed class HoleMeshesTests
{
    [Fact]
    public void A_rectangle_with_the_hole_covers_all_but_the_part_of_the_circle_inside_it()
    {
        const float r = 2f;
        // The hole is a regular polygon of 64 triangles, each r² sin(2π/64) / 2. For r = 2 that is
        // about 12.546, just under the true circle's 12.566, so the circle's formula would miss
        // the tolerance.
        float polygon = 0.5f * 64 * r * r * MathF.Sin(2 * MathF.PI / 64);
        AssertFlat(HoleMeshes.RectangleWithHole(-10, 10, -6, 6, r, 64), 240f - polygon);
        // The hole through a corner of the rectangle: only the quarter inside is cut out.
        AssertFlat(HoleMeshes.RectangleWithHole(0, 10, -6, 0, r, 64), 60f - polygon / 4, tolerance: 1e-3f);
        // No hole: the whole rectangle.
        AssertFlat(HoleMeshes.RectangleWithHole(-1, 1, -2, 2, 0), 8f);
        // Both must be refused: a rectangle whose x range begins where the circle of radius 1
        // ends, and one with no width.
        Assert.ThrowsAny<ArgumentException>(() => HoleMeshes.RectangleWithHole(1, 5, -5, 5, 1f));
        Assert.ThrowsAny<ArgumentException>(() => HoleMeshes.RectangleWithHole(1, 1, -5, 5, 1f));
    }

    [Fact]
    public void The_belt_strip_ends_in_the_hole_circle_and_runs_its_v_along_the_belt()
    {
        const float width = 9f, length = 70f, r = 4.6f;
        var belt = HoleMeshes.BeltStrip(width, length, r, 128);

        // The hole is wider than the belt, so the whole end is cut by the arc.
        float half = width / 2;
        // The area between the line z = 0 and the arc, the integral of sqrt(r² - x²) from -half to
        // half: about 33.1 of the strip's 630.
        float cut = half * MathF.Sqrt(r * r - half * half) + r * r * MathF.Asin(half / r);
        AssertFlat(belt, width * length - cut, tolerance: 2e-3f);
        var p = belt.Positions;
        var uv = belt.UVs;
        for (int i = 0; i < p.Length; i++)
        {
            Assert.True(new Vector2(p[i].X, p[i].Z).Length() >= r - 1e-3f, $"vertex {p[i]} is inside the hole");
            Assert.InRange(p[i].X, -half - 1e-4f, half + 1e-4f);
            Assert.InRange(p[i].Z, -length - 1e-4f, 1e-4f);
            Assert.Equal(p[i].X / width + 0.5f, uv[i].X, 1e-4f);
            // v is the distance along the belt in world units, not a share of its length: at z =
            // -70 it is 70.
            Assert.Equal(-p[i].Z, uv[i].Y, 1e-4f);
        }
    }

    [Fact]
    public void The_floor_has_a_rim_above_it_and_a_dark_pit_below()
    {
        var rim = new Color(1, 0.5f, 0);
        var floor = HoleMeshes.FloorWithHole(-20, 20, -30, 10, 4.6f, rim, rimWidth: 0.4f, rimHeight: 0.15f, holeDepth: 3f);

        Assert.True(floor.HasColors);
        Assert.Equal(0.15f, floor.Bounds.Max.Y, 1e-4f);
        Assert.Equal(-3f, floor.Bounds.Min.Y, 1e-4f);
        var p = floor.Positions;
        var c = floor.Colors;
        for (int i = 0; i < p.Length; i++)
        {
            float d = new Vector2(p[i].X, p[i].Z).Length();
            // Rim vertices lie between the hole's radius and 4.6 + 0.4 = 5.0. Those between the
            // floor and the pit's bottom pass without a colour check.
            if (p[i].Y > 1e-3f)
            {
                Assert.InRange(d, 4.6f - 1e-3f, 5.0f + 1e-3f);
                Assert.Equal(rim, c[i]);
            }
            else if (p[i].Y < -2.999f)
            {
                Assert.Equal(Color.Black, c[i]);
            }
        }
    }

    private static void AssertFlat(Mesh mesh, float area, float tolerance = 1e-4f)
    {
        foreach (var n in mesh.Normals)
            Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-4f, $"{mesh.Name}: normal {n}");
        foreach (var p in mesh.Positions)
            Assert.Equal(0f, p.Y);
        float total = 0;
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The cross product is twice the triangle's area in length, and its direction follows
            // the winding. A triangle wound downwards therefore fails even where its stored
            // normals point up.
            var cross = Vector3.Cross(pos[idx[t + 1]] - pos[idx[t]], pos[idx[t + 2]] - pos[idx[t]]);
            Assert.True(cross.Y >= -1e-5f, $"{mesh.Name}: triangle {t / 3} faces down");
            total += cross.Length() / 2;
        }
        Assert.InRange(total, area * (1 - tolerance), area * (1 + tolerance));
    }
}

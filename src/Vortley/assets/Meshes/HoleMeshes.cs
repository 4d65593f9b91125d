using System.Numerics;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>
/// The level's ground around the hole at the origin, from the engine's primitives: the floor with
/// its rim and pit, and the belt's top that ends in the hole's circle.
/// </summary>
public static class HoleMeshes
{
    /// <summary>
    /// The flat part of the rectangle [xMin, xMax] × [zMin, zMax] outside the hole, facing up at y = 0;
    /// the origin must lie in the rectangle (on an edge will do). UV in metres (x, z).
    /// </summary>
    public static Mesh RectangleWithHole(float xMin, float xMax, float zMin, float zMax, float holeRadius, int segments = 64, string name = "RectangleWithHole")
    {
        var b = new MeshBuilder();
        OutsideCircle.Add(b, xMin, xMax, zMin, zMax, holeRadius, segments, static p => new Vector2(p.X, p.Z));
        return b.Build(name);
    }

    /// <summary>
    /// The belt's top: <paramref name="width"/> across x, from z = −length to 0, facing up, its
    /// hole end cut by a circle of <paramref name="holeRadius"/> around the origin (0 for a straight end).
    /// UV: u 0..1 across, v the distance from the hole end in metres, so a scrolling v offset moves the pattern along.
    /// </summary>
    public static Mesh BeltStrip(float width, float length, float holeRadius = 0f, int segments = 64, string name = "BeltStrip")
    {
        RequirePositive(width, nameof(width));
        RequirePositive(length, nameof(length));
        var b = new MeshBuilder();
        float half = width * 0.5f;
        OutsideCircle.Add(b, -half, half, -length, 0f, holeRadius, segments, p => new Vector2(p.X / width + 0.5f, -p.Z));
        return b.Build(name);
    }

    /// <summary>The raised ring around the hole: a bevelled lip from <paramref name="radius"/> out to radius + width.</summary>
    public static Mesh HoleRim(float radius, float width, float height, int segments = 64, string name = "HoleRim")
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(width, nameof(width));
        RequirePositive(height, nameof(height));
        float r0 = radius, r1 = radius + width;
        return MeshGenerator.Revolve(
            [
                new(r1, 0), new(r1, height * 0.6f), new(r1 - width * 0.25f, height), new(r0 + width * 0.25f, height),
                new(r0, height * 0.6f), new(r0, 0),
            ],
            segments, name);
    }

    /// <summary>The inside of the hole: a wall facing the axis down to <paramref name="depth"/> and a floor, shaded from top to bottom colour.</summary>
    public static Mesh HoleWall(float radius, float depth, Color top, Color bottom, int segments = 64, string name = "HoleWall")
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(depth, nameof(depth));
        return MeshGenerator.Revolve([new(radius, 0), new(radius, -depth), new(0, -depth)], segments, name, [top, bottom, bottom]);
    }

    /// <summary>
    /// The inside of the hole in the rim's colour: the wall lit near the top and darkening with depth,
    /// narrowing a little as it goes down so the eye reads a shaft rather than a flat black disc.
    /// </summary>
    public static Mesh Shaft(float radius, float depth, Color rim, int segments = 64, string name = "HoleShaft")
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(depth, nameof(depth));
        var top = Color.Lerp(Color.Black, rim, 0.62f);
        var upper = Color.Lerp(Color.Black, rim, 0.34f);
        var lower = Color.Lerp(Color.Black, rim, 0.12f);
        return MeshGenerator.Revolve(
            [new(radius, 0), new(radius * 0.99f, -depth * 0.2f), new(radius * 0.95f, -depth * 0.5f), new(radius * 0.85f, -depth), new(0, -depth)],
            segments, name, [top, upper, lower, Color.Black, Color.Black]);
    }

    /// <summary>
    /// A floor over [xMin, xMax] × [zMin, zMax] at y = 0 with the round hole at the origin: the flat part
    /// (UV in metres), a raised rim of <paramref name="rimColor"/> and the dark inside of the hole, in
    /// vertex colours so one material (its colour multiplies them) draws the lot. Only the rim follows
    /// the circle with all <paramref name="segments"/>: the flat part's edge and the top of the pit lie
    /// under it, so they are coarse polygons whose sides touch the circle and whose corners stay covered.
    /// </summary>
    public static Mesh FloorWithHole(
        float xMin, float xMax, float zMin, float zMax, float holeRadius,
        Color rimColor, float rimWidth = 0.3f, float rimHeight = 0.1f, float holeDepth = 4f, int segments = 64, string name = "FloorWithHole")
    {
        RequirePositive(holeRadius, nameof(holeRadius));
        RequirePositive(rimWidth, nameof(rimWidth));
        var b = new MeshBuilder();
        var (edge, edgeSides) = UnderRim(holeRadius, rimWidth);
        OutsideCircle.Add(b, xMin, xMax, zMin, zMax, edge, edgeSides, static p => new Vector2(p.X, p.Z));
        b.Append(HoleRim(holeRadius, rimWidth, rimHeight, segments), Matrix4x4.Identity, rimColor);
        // The pit is dark, its facets hardly show: half the rim's sides, pushed out to stay outside the rim's inner wall.
        int pitSides = Math.Max(segments / 2, 3);
        b.Append(Shaft(Outside(holeRadius, pitSides), holeDepth, rimColor, pitSides), Matrix4x4.Identity);
        return b.Build(name);
    }

    /// <summary>
    /// The fewest sides (a multiple of four) of a polygon round the hole whose sides touch its circle
    /// and whose corners stay within half the rim's width: what lies under the rim needs no more.
    /// Returns the corners' distance from the centre and the number of sides.
    /// </summary>
    public static (float Radius, int Sides) UnderRim(float holeRadius, float rimWidth)
    {
        RequirePositive(holeRadius, nameof(holeRadius));
        RequirePositive(rimWidth, nameof(rimWidth));
        float half = MathF.Acos(holeRadius / (holeRadius + rimWidth * 0.5f));
        int sides = Math.Max(4, (int)MathF.Ceiling(MathF.PI / half / 4f) * 4);
        return (Outside(holeRadius, sides), sides);
    }

    /// <summary>The corners' distance of a polygon of <paramref name="sides"/> whose sides touch the circle of <paramref name="radius"/>.</summary>
    private static float Outside(float radius, int sides) => radius / MathF.Cos(MathF.PI / sides);

    private static void RequirePositive(float value, string name)
    {
        if (!(value > 0f) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, "Must be a positive size.");
    }
}

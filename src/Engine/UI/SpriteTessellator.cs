/*
 * Converts each sprite part into flat triangles appended to a caller-owned list, carrying the
 * part's shade and erase flag on each triangle. The public overloads pick a shape routine by part
 * kind; the routines write through a small sink and reuse each other, so line and arc caps are
 * discs. Triangles come out in part order, which matters because later parts, erasing ones
 * included, are meant to act on what is already painted.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Turns sprite parts into triangles, in painting order, for a backend to fill.</summary>
public static class SpriteTessellator
{
    // Segments for a full circle of radius 0.5: smooth when the box is rasterised at about a thousand pixels.
    private const int SegmentsAtHalf = 96;

    /// <summary>
    /// Appends without clearing the list, so a caller reusing it must empty it first.
    /// </summary>
    public static void Tessellate(IReadOnlyList<SpritePart> parts, List<SpriteTriangle> output)
    {
        for (int i = 0; i < parts.Count; i++)
            Tessellate(parts[i], output);
    }

    public static void Tessellate(in SpritePart part, List<SpriteTriangle> output)
    {
        var sink = new Sink(output, part.Shade, part.Erase);
        switch (part.Kind)
        {
            case SpritePartKind.Polygon:
                Fan(sink, part.Points!);
                break;
            case SpritePartKind.Circle:
                Disc(sink, part.A, part.Radius);
                break;
            case SpritePartKind.Arc:
                Arc(sink, part.A, part.Radius, part.Width, part.StartAngle, part.EndAngle, part.RoundCaps);
                break;
            case SpritePartKind.Line:
                Line(sink, part.A, part.B, part.Width, part.RoundCaps);
                break;
            case SpritePartKind.Polyline:
                var points = part.Points!;
                // Caps are forced on so that the discs at shared points fill the wedge between two
                // segments at a bend. A single point yields no segment and draws nothing.
                for (int i = 0; i + 1 < points.Count; i++)
                    Line(sink, points[i], points[i + 1], part.Width, roundCaps: true);
                break;
            case SpritePartKind.RoundedRect:
                RoundedRect(sink, part.A, part.B, part.Radius);
                break;
        }
    }

    /// <summary>
    /// Scales the full-circle count with radius, clamps it to 24 to 128, then takes the share for
    /// the sweep. An outer radius of 0.175 over 90 degrees gives 33.6 * 90 / 360 = 8.4, so 9
    /// segments.
    /// </summary>
    private static int SegmentsFor(float radius, float degrees) =>
        Math.Max(3, (int)MathF.Ceiling(Math.Clamp(radius / 0.5f * SegmentsAtHalf, 24, 128) * MathF.Abs(degrees) / 360f));

    /// <summary>
    /// Zero degrees points right and, with y down, 90 points down, so angles grow clockwise on
    /// screen.
    /// </summary>
    private static Vector2 OnCircle(Vector2 center, float radius, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    /// <summary>
    /// Fans from the average of the points, which must see every edge directly: convex outlines and
    /// regular stars qualify. The modulo closes the outline.
    /// </summary>
    private static void Fan(Sink sink, IReadOnlyList<Vector2> points)
    {
        var center = Vector2.Zero;
        for (int i = 0; i < points.Count; i++)
            center += points[i];
        center /= points.Count;
        for (int i = 0; i < points.Count; i++)
            sink.Add(center, points[i], points[(i + 1) % points.Count]);
    }

    private static void Disc(Sink sink, Vector2 center, float radius)
    {
        if (radius <= 0)
            return;
        int n = SegmentsFor(radius, 360);
        var previous = OnCircle(center, radius, 0);
        for (int i = 1; i <= n; i++)
        {
            var next = OnCircle(center, radius, 360f * i / n);
            sink.Add(center, previous, next);
            previous = next;
        }
    }

    private static void Arc(Sink sink, Vector2 center, float radius, float width, float start, float end, bool roundCaps)
    {
        float outer = radius + width * 0.5f;
        // A width over twice the radius would make this negative; at zero the band becomes a solid
        // wedge.
        float inner = MathF.Max(0, radius - width * 0.5f);
        int n = SegmentsFor(outer, end - start);
        for (int i = 0; i < n; i++)
        {
            float a0 = start + (end - start) * i / n;
            float a1 = start + (end - start) * (i + 1) / n;
            var o0 = OnCircle(center, outer, a0);
            var o1 = OnCircle(center, outer, a1);
            var i0 = OnCircle(center, inner, a0);
            var i1 = OnCircle(center, inner, a1);
            sink.Add(o0, o1, i1);
            sink.Add(o0, i1, i0);
        }
        if (roundCaps)
        {
            Disc(sink, OnCircle(center, radius, start), width * 0.5f);
            Disc(sink, OnCircle(center, radius, end), width * 0.5f);
        }
    }

    private static void Line(Sink sink, Vector2 from, Vector2 to, float width, bool roundCaps)
    {
        var along = to - from;
        float length = along.Length();
        // A zero-length line has no direction to divide by; with round caps it still draws a dot.
        if (length > 0)
        {
            var side = new Vector2(-along.Y, along.X) / length * (width * 0.5f);
            sink.Add(from + side, to + side, to - side);
            sink.Add(from + side, to - side, from - side);
        }
        if (roundCaps)
        {
            Disc(sink, from, width * 0.5f);
            Disc(sink, to, width * 0.5f);
        }
    }

    private static void RoundedRect(Sink sink, Vector2 min, Vector2 max, float radius)
    {
        var size = max - min;
        // Half the shorter side is the limit, where two corner arcs meet. Clamp throws if max lies
        // below min on either axis.
        radius = Math.Clamp(radius, 0, MathF.Min(size.X, size.Y) * 0.5f);
        if (radius <= 0)
        {
            sink.Add(min, new Vector2(max.X, min.Y), max);
            sink.Add(min, max, new Vector2(min.X, max.Y));
            return;
        }

        // The outline is convex: one fan from the centre over the four corner arcs.
        var center = (min + max) * 0.5f;
        int perCorner = Math.Max(2, SegmentsFor(radius, 90));
        Span<Vector2> corners =
        [
            new(max.X - radius, min.Y + radius), // upper right (y down): from -90 to 0
            new(max.X - radius, max.Y - radius), // lower right: 0 to 90
            new(min.X + radius, max.Y - radius), // lower left: 90 to 180
            new(min.X + radius, min.Y + radius), // upper left: 180 to 270
        ];
        Vector2? first = null;
        Vector2 previous = default;
        for (int c = 0; c < 4; c++)
        {
            float startAngle = -90 + c * 90;
            // Both arc ends are included, so the step from one corner's last point to the next
            // corner's first covers the straight side between them.
            for (int i = 0; i <= perCorner; i++)
            {
                var p = OnCircle(corners[c], radius, startAngle + 90f * i / perCorner);
                if (first == null)
                    first = p;
                else
                    sink.Add(center, previous, p);
                previous = p;
            }
        }
        // Closes the fan along the top edge, from the upper left arc's end back to the first
        // point.
        sink.Add(center, previous, first!.Value);
    }

    private readonly record struct Sink(List<SpriteTriangle> Output, float Shade, bool Erase)
    {
        public void Add(Vector2 a, Vector2 b, Vector2 c) => Output.Add(new SpriteTriangle(a, b, c, Shade, Erase));
    }
}

using System.Numerics;

namespace Engine.UI;

public enum SpritePartKind
{
    Polygon,
    Circle,
    Arc,
    Line,
    Polyline,
    RoundedRect,
}

/// <summary>
/// One primitive of a vector sprite, in the sprite's box: x right and y down (as in a drawing), y
/// from 0 to 1 and x from 0 to the sprite's aspect. Angles are degrees, 0 pointing right and 90
/// pointing down. A part is painted in a shade of the image's colour (1 = the colour itself) or,
/// when erasing, cuts a hole in what was painted before it.
/// </summary>
public readonly record struct SpritePart
{
    public SpritePartKind Kind { get; private init; }

    /// <summary>Centre (circle, arc), start (line) or lower corner (rounded rect).</summary>
    public Vector2 A { get; private init; }

    /// <summary>End (line) or upper corner (rounded rect).</summary>
    public Vector2 B { get; private init; }

    /// <summary>Radius of a circle or arc, corner radius of a rounded rect.</summary>
    public float Radius { get; private init; }

    /// <summary>Stroke width of a line, polyline or arc.</summary>
    public float Width { get; private init; }

    public float StartAngle { get; private init; }

    public float EndAngle { get; private init; }

    public bool RoundCaps { get; private init; }

    public IReadOnlyList<Vector2>? Points { get; private init; }

    public float Shade { get; private init; }

    public bool Erase { get; private init; }

    /// <summary>A filled polygon: convex, or star-shaped around the mean of its points.</summary>
    public static SpritePart Polygon(params Vector2[] points)
    {
        if (points.Length < 3)
            throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        return new SpritePart { Kind = SpritePartKind.Polygon, Points = points, Shade = 1 };
    }

    public static SpritePart Circle(Vector2 center, float radius) =>
        new() { Kind = SpritePartKind.Circle, A = center, Radius = radius, Shade = 1 };

    /// <summary>A band of the given width along a circle of the given radius, from one angle to another (clockwise).</summary>
    public static SpritePart Arc(Vector2 center, float radius, float width, float startAngle, float endAngle, bool roundCaps = false) =>
        new()
        {
            Kind = SpritePartKind.Arc,
            A = center,
            Radius = radius,
            Width = width,
            StartAngle = startAngle,
            EndAngle = endAngle,
            RoundCaps = roundCaps,
            Shade = 1,
        };

    public static SpritePart Line(Vector2 from, Vector2 to, float width, bool roundCaps = true) =>
        new() { Kind = SpritePartKind.Line, A = from, B = to, Width = width, RoundCaps = roundCaps, Shade = 1 };

    /// <summary>Connected strokes with round joins and caps.</summary>
    public static SpritePart Polyline(float width, params Vector2[] points)
    {
        if (points.Length < 2)
            throw new ArgumentException("A polyline needs at least two points.", nameof(points));
        return new SpritePart { Kind = SpritePartKind.Polyline, Points = points, Width = width, RoundCaps = true, Shade = 1 };
    }

    public static SpritePart RoundedRect(Vector2 min, Vector2 max, float radius) =>
        new() { Kind = SpritePartKind.RoundedRect, A = Vector2.Min(min, max), B = Vector2.Max(min, max), Radius = radius, Shade = 1 };

    public static SpritePart Rect(Vector2 min, Vector2 max) => RoundedRect(min, max, 0);

    /// <summary>The same part painted darker (below 1) or lighter.</summary>
    public SpritePart Shaded(float shade) => this with { Shade = shade };

    /// <summary>The same part as a hole in what is painted before it.</summary>
    public SpritePart Erasing() => this with { Erase = true };
}

/// <summary>One triangle of a tessellated sprite, in the sprite's box (x right, y down).</summary>
public readonly record struct SpriteTriangle(Vector2 A, Vector2 B, Vector2 C, float Shade, bool Erase);

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The built-in sprites: plain shapes for panels and bars, and icons drawn from primitives (each in a
/// square box, for images tinted in one colour; darker shades of that colour mark the details).
/// </summary>
public static class Sprites
{
    public static readonly Sprite Rectangle = Sprite.Rectangle("rectangle");

    public static readonly Sprite RoundedPanel = Sprite.RoundedPanel("rounded-panel");

    public static readonly Sprite Circle = Sprite.Circle("circle");

    public static readonly Sprite Ring = Sprite.Ring("ring", 0.78f);

    public static readonly Sprite Star = Sprite.Vector("star", 1, SpritePart.Polygon(StarPoints(new Vector2(0.5f, 0.52f), 0.5f, 0.2f, 5)));

    public static readonly Sprite Sound = Sprite.Vector("sound", 1, [.. Speaker(), .. Waves()]);

    public static readonly Sprite SoundOff = Sprite.Vector("sound-off", 1,
    [
        .. Speaker(),
        SpritePart.Line(new(0.62f, 0.37f), new(0.86f, 0.63f), 0.075f),
        SpritePart.Line(new(0.86f, 0.37f), new(0.62f, 0.63f), 0.075f),
    ]);

    public static readonly Sprite Haptics = Sprite.Vector("haptics", 1,
    [
        SpritePart.RoundedRect(new(0.35f, 0.12f), new(0.65f, 0.88f), 0.07f),
        SpritePart.RoundedRect(new(0.39f, 0.2f), new(0.61f, 0.74f), 0.015f).Erasing(),
        SpritePart.Circle(new(0.5f, 0.81f), 0.03f).Erasing(),
        // Vibration marks on both sides.
        SpritePart.Arc(new(0.5f, 0.5f), 0.24f, 0.045f, 150, 210, roundCaps: true),
        SpritePart.Arc(new(0.5f, 0.5f), 0.34f, 0.045f, 145, 215, roundCaps: true),
        SpritePart.Arc(new(0.5f, 0.5f), 0.24f, 0.045f, -30, 30, roundCaps: true),
        SpritePart.Arc(new(0.5f, 0.5f), 0.34f, 0.045f, -35, 35, roundCaps: true),
    ]);

    public static readonly Sprite Settings = Sprite.Vector("settings", 1, Gear(new Vector2(0.5f, 0.5f), 8));

    public static readonly Sprite Hand = Sprite.Vector("hand", 1, HandParts());

    public static readonly Sprite Close = Sprite.Vector("close", 1,
        SpritePart.Line(new(0.2f, 0.2f), new(0.8f, 0.8f), 0.15f),
        SpritePart.Line(new(0.8f, 0.2f), new(0.2f, 0.8f), 0.15f));

    public static readonly Sprite Check = Sprite.Vector("check", 1,
        SpritePart.Polyline(0.15f, new(0.15f, 0.52f), new(0.4f, 0.77f), new(0.86f, 0.28f)));

    /// <summary>Points right; a negative x scale turns it round.</summary>
    public static readonly Sprite Arrow = Sprite.Vector("arrow", 1,
        SpritePart.Line(new(0.14f, 0.5f), new(0.78f, 0.5f), 0.14f),
        SpritePart.Polyline(0.14f, new(0.5f, 0.2f), new(0.82f, 0.5f), new(0.5f, 0.8f)));

    /// <summary>Points right; a negative x scale turns it round.</summary>
    public static readonly Sprite Chevron = Sprite.Vector("chevron", 1,
        SpritePart.Polyline(0.15f, new(0.36f, 0.17f), new(0.68f, 0.5f), new(0.36f, 0.83f)));

    public static readonly IReadOnlyList<Sprite> All =
    [
        Rectangle, RoundedPanel, Circle, Ring, Star, Sound, SoundOff, Haptics, Settings, Hand, Close, Check, Arrow, Chevron,
    ];

    /// <summary>Points of a star from the top, alternating outer and inner radius.</summary>
    private static Vector2[] StarPoints(Vector2 center, float outer, float inner, int points)
    {
        var result = new Vector2[points * 2];
        for (int i = 0; i < result.Length; i++)
        {
            float angle = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            result[i] = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return result;
    }

    private static SpritePart[] Speaker() =>
    [
        SpritePart.RoundedRect(new(0.1f, 0.37f), new(0.3f, 0.63f), 0.03f),
        SpritePart.Polygon(new(0.26f, 0.37f), new(0.5f, 0.16f), new(0.5f, 0.84f), new(0.26f, 0.63f)),
    ];

    private static SpritePart[] Waves() =>
    [
        SpritePart.Arc(new(0.5f, 0.5f), 0.14f, 0.07f, -45, 45, roundCaps: true),
        SpritePart.Arc(new(0.5f, 0.5f), 0.3f, 0.07f, -50, 50, roundCaps: true),
    ];

    private static SpritePart[] Gear(Vector2 center, int teeth)
    {
        var parts = new List<SpritePart> { SpritePart.Circle(center, 0.33f) };
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.Tau / teeth;
            var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-along.Y, along.X);
            parts.Add(SpritePart.Polygon(
                center + along * 0.28f - side * 0.085f,
                center + along * 0.48f - side * 0.06f,
                center + along * 0.48f + side * 0.06f,
                center + along * 0.28f + side * 0.085f));
        }
        parts.Add(SpritePart.Circle(center, 0.13f).Erasing());
        return [.. parts];
    }

    // A pointing hand, index finger up: each part gets a dark outline painted just before it, so the
    // fingers in front show their edge over those behind.
    private static SpritePart[] HandParts()
    {
        const float Outline = 0.05f;
        const float Dark = 0.3f;
        var parts = new List<SpritePart>();

        void Stroke(Vector2 a, Vector2 b, float width)
        {
            parts.Add(SpritePart.Line(a, b, width + Outline).Shaded(Dark));
            parts.Add(SpritePart.Line(a, b, width));
        }

        // Palm first, then the folded fingers from the back, the thumb and the index finger on top.
        parts.Add(SpritePart.RoundedRect(new(0.3f - Outline / 2, 0.5f - Outline / 2), new(0.82f + Outline / 2, 0.92f + Outline / 2), 0.14f).Shaded(Dark));
        parts.Add(SpritePart.RoundedRect(new(0.3f, 0.5f), new(0.82f, 0.92f), 0.12f));
        Stroke(new(0.74f, 0.52f), new(0.74f, 0.64f), 0.13f);
        Stroke(new(0.61f, 0.49f), new(0.61f, 0.64f), 0.14f);
        Stroke(new(0.48f, 0.47f), new(0.48f, 0.64f), 0.14f);
        Stroke(new(0.34f, 0.72f), new(0.2f, 0.56f), 0.14f);
        Stroke(new(0.36f, 0.1f), new(0.36f, 0.66f), 0.15f);
        return [.. parts];
    }
}

using System.Numerics;
using Engine.UI;

namespace Velmora.Vortley;

/// <summary>The game's own procedural sprites, beside the engine's built-in ones; registered by name at install.</summary>
public static class UiSprites
{
    /// <summary>Width over height of a switch's track.</summary>
    public const float SwitchAspect = 200f / 110f;

    /// <summary>The lit track: a solid pill.</summary>
    public static readonly Sprite SwitchTrackOn = Sprite.Vector("switch-track-on", SwitchAspect,
        SpritePart.RoundedRect(new(0, 0), new(SwitchAspect, 1), 0.5f));

    /// <summary>The unlit track: only a thin dark rim, so the bed beneath shows through.</summary>
    public static readonly Sprite SwitchTrackOff = Sprite.Vector("switch-track-off", SwitchAspect,
        SpritePart.RoundedRect(new(0, 0), new(SwitchAspect, 1), 0.5f).Shaded(0.35f),
        SpritePart.RoundedRect(new(0.05f, 0.05f), new(SwitchAspect - 0.05f, 0.95f), 0.45f).Erasing());

    /// <summary>The knob with a soft lower edge; it leaves room round itself inside its square.</summary>
    public static readonly Sprite SwitchKnob = Sprite.Vector("switch-knob", 1, Knob());

    /// <summary>The knob with a check mark cut out, so the lit track shows through it.</summary>
    public static readonly Sprite SwitchKnobOn = Sprite.Vector("switch-knob-on", 1,
    [
        .. Knob(),
        SpritePart.Polyline(0.085f, new(0.33f, 0.51f), new(0.45f, 0.63f), new(0.68f, 0.39f)).Erasing(),
    ]);

    /// <summary>A four-pointed glint.</summary>
    public static readonly Sprite Sparkle = Sprite.Vector("sparkle", 1, SpritePart.Polygon(
        new(0.5f, 0f), new(0.6f, 0.4f), new(1f, 0.5f), new(0.6f, 0.6f),
        new(0.5f, 1f), new(0.4f, 0.6f), new(0f, 0.5f), new(0.4f, 0.4f)));

    /// <summary>Two beamed notes, for the music volume.</summary>
    public static readonly Sprite Music = Sprite.Vector("music", 1,
        SpritePart.Circle(new(0.3f, 0.76f), 0.12f),
        SpritePart.Circle(new(0.72f, 0.68f), 0.12f),
        SpritePart.Line(new(0.375f, 0.76f), new(0.375f, 0.24f), 0.07f, roundCaps: false),
        SpritePart.Line(new(0.795f, 0.68f), new(0.795f, 0.16f), 0.07f, roundCaps: false),
        SpritePart.Polygon(new(0.34f, 0.18f), new(0.83f, 0.1f), new(0.83f, 0.24f), new(0.34f, 0.32f)));

    /// <summary>A burst with a small glint beside it, for the effects volume.</summary>
    public static readonly Sprite Effects = Sprite.Vector("effects", 1,
        SpritePart.Polygon(
            new(0.42f, 0.1f), new(0.52f, 0.42f), new(0.84f, 0.52f), new(0.52f, 0.62f),
            new(0.42f, 0.94f), new(0.32f, 0.62f), new(0f, 0.52f), new(0.32f, 0.42f)),
        SpritePart.Polygon(
            new(0.82f, 0.06f), new(0.86f, 0.2f), new(1f, 0.24f), new(0.86f, 0.28f),
            new(0.82f, 0.42f), new(0.78f, 0.28f), new(0.64f, 0.24f), new(0.78f, 0.2f)));

    /// <summary>Light rays fanning out from the centre.</summary>
    public static readonly Sprite Rays = Sprite.Vector("rays", 1, RayParts(12));

    /// <summary>A hole with its swirl, for the lost level.</summary>
    public static readonly Sprite Vortex = Sprite.Vector("vortex", 1,
    [
        SpritePart.Circle(new(0.5f, 0.5f), 0.48f).Shaded(0.55f),
        SpritePart.Arc(new(0.5f, 0.5f), 0.4f, 0.07f, 200, 470, roundCaps: true),
        SpritePart.Arc(new(0.5f, 0.5f), 0.29f, 0.065f, 20, 270, roundCaps: true),
        SpritePart.Arc(new(0.5f, 0.5f), 0.18f, 0.06f, 160, 380, roundCaps: true),
        SpritePart.Circle(new(0.5f, 0.5f), 0.085f).Shaded(0.15f),
    ]);

    /// <summary>A star with a darker rim and a glint, for the star slots of the win dialog.</summary>
    public static readonly Sprite StarBadge = Sprite.Vector("star-badge", 1,
        SpritePart.Polygon(StarPoints(new(0.5f, 0.53f), 0.5f, 0.22f)).Shaded(0.72f),
        SpritePart.Polygon(StarPoints(new(0.5f, 0.535f), 0.39f, 0.17f)).Shaded(0.92f),
        SpritePart.Circle(new(0.41f, 0.44f), 0.05f));

    /// <summary>The reward chest of the win dialog.</summary>
    public static readonly Sprite Chest = Sprite.Vector("chest", 1,
    [
        // Lid with a rounded top, then the body; a dark seam between them.
        SpritePart.RoundedRect(new(0.08f, 0.16f), new(0.92f, 0.5f), 0.16f),
        SpritePart.RoundedRect(new(0.08f, 0.42f), new(0.92f, 0.86f), 0.05f),
        SpritePart.Rect(new(0.08f, 0.42f), new(0.92f, 0.47f)).Shaded(0.55f),
        // Straps and the lock plate.
        SpritePart.Rect(new(0.2f, 0.16f), new(0.29f, 0.86f)).Shaded(0.7f),
        SpritePart.Rect(new(0.71f, 0.16f), new(0.8f, 0.86f)).Shaded(0.7f),
        SpritePart.RoundedRect(new(0.41f, 0.35f), new(0.59f, 0.58f), 0.04f).Shaded(0.8f),
        SpritePart.Circle(new(0.5f, 0.44f), 0.032f).Erasing(),
        SpritePart.Polygon(new(0.485f, 0.45f), new(0.515f, 0.45f), new(0.525f, 0.52f), new(0.475f, 0.52f)).Erasing(),
    ]);

    /// <summary>The coin of the win dialog's reward.</summary>
    public static readonly Sprite Coin = Sprite.Vector("coin", 1,
    [
        SpritePart.Circle(new(0.5f, 0.5f), 0.48f).Shaded(0.72f),
        SpritePart.Circle(new(0.5f, 0.5f), 0.39f),
        SpritePart.Polygon(StarPoints(new(0.5f, 0.515f), 0.25f, 0.1f)).Shaded(0.72f),
    ]);

    public static readonly IReadOnlyList<Sprite> All =
        [SwitchTrackOn, SwitchTrackOff, SwitchKnob, SwitchKnobOn, Sparkle, Music, Effects, Rays, Vortex, StarBadge, Chest, Coin];

    public static void Register(SpriteLibrary library)
    {
        foreach (var sprite in All)
            library.Register(sprite);
    }

    private static SpritePart[] Knob() =>
    [
        SpritePart.Circle(new(0.5f, 0.53f), 0.4f).Shaded(0.72f),
        SpritePart.Circle(new(0.5f, 0.5f), 0.39f),
    ];

    /// <summary>Five points from the top, alternating outer and inner radius (y down).</summary>
    private static Vector2[] StarPoints(Vector2 center, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < points.Length; i++)
        {
            float angle = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (i % 2 == 0 ? outer : inner);
        }
        return points;
    }

    private static SpritePart[] RayParts(int count)
    {
        var center = new Vector2(0.5f, 0.5f);
        var parts = new SpritePart[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            float half = MathF.PI / count * 0.45f;
            var left = new Vector2(MathF.Cos(a - half), MathF.Sin(a - half)) * 0.5f;
            var right = new Vector2(MathF.Cos(a + half), MathF.Sin(a + half)) * 0.5f;
            parts[i] = SpritePart.Polygon(center, center + left, center + right);
        }
        return parts;
    }
}

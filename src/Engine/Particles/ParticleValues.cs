using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Particles;

/// <summary>A value picked at random between two bounds for each new particle; a single number is a constant.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Pick(ref ParticleRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A multiplier over a particle's life, from <see cref="Start"/> at birth to <see cref="End"/> at death.</summary>
public readonly record struct LifetimeCurve(float Start, float End, Ease Ease = Ease.Linear)
{
    public float Evaluate(float t) => Start + (End - Start) * EaseFunctions.Evaluate(Ease, t);
}

/// <summary>Particles emitted at once when the system's cycle reaches <see cref="Time"/> seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Colours along 0..1, blended between keys; used over a particle's life or picked from at birth.</summary>
public sealed class ColorGradient
{
    private readonly float[] times;
    private readonly Color[] colors;

    /// <summary>From <paramref name="start"/> to <paramref name="end"/>; give the end a lower alpha to fade out.</summary>
    public ColorGradient(Color start, Color end) : this((0f, start), (1f, end)) { }

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        times = sorted.Select(k => Math.Clamp(k.Time, 0f, 1f)).ToArray();
        colors = sorted.Select(k => k.Color).ToArray();
    }

    public Color Evaluate(float t)
    {
        if (t <= times[0])
            return colors[0];
        int last = times.Length - 1;
        if (t >= times[last])
            return colors[last];
        int i = 1;
        while (times[i] < t)
            i++;
        float span = times[i] - times[i - 1];
        return Color.Lerp(colors[i - 1], colors[i], span <= 0f ? 1f : (t - times[i - 1]) / span);
    }
}

/// <summary>How a new particle's colour is chosen: one colour, a blend between two, one of a palette, or a point of a gradient.</summary>
public readonly struct ColorPick
{
    private enum Kind : byte { Constant, Between, Palette, Gradient }

    private readonly Kind kind;
    private readonly Color a;
    private readonly Color b;
    private readonly Color[]? palette;
    private readonly ColorGradient? gradient;

    private ColorPick(Kind kind, Color a, Color b, Color[]? palette, ColorGradient? gradient)
    {
        this.kind = kind;
        this.a = a;
        this.b = b;
        this.palette = palette;
        this.gradient = gradient;
    }

    public static ColorPick Constant(Color color) => new(Kind.Constant, color, color, null, null);

    public static ColorPick Between(Color min, Color max) => new(Kind.Between, min, max, null, null);

    /// <summary>One of the given colours at random: coloured pieces.</summary>
    public static ColorPick OneOf(params Color[] colors)
    {
        if (colors.Length == 0)
            throw new ArgumentException("A palette needs at least one colour.", nameof(colors));
        return new(Kind.Palette, colors[0], colors[0], (Color[])colors.Clone(), null);
    }

    public static ColorPick FromGradient(ColorGradient gradient) =>
        new(Kind.Gradient, Color.White, Color.White, null, gradient ?? throw new ArgumentNullException(nameof(gradient)));

    public static implicit operator ColorPick(Color color) => Constant(color);

    public Color Pick(ref ParticleRandom random) => kind switch
    {
        Kind.Between => Color.Lerp(a, b, random.NextFloat()),
        Kind.Palette => palette![random.Index(palette.Length)],
        Kind.Gradient => gradient!.Evaluate(random.NextFloat()),
        _ => a,
    };
}

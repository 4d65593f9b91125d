using Engine.Rendering;

namespace Engine.UI.Drawing;

public enum UiDrawKind
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,

    /// <summary>A vector sprite: drawn from its triangles (see <see cref="UiDrawCommand.Sprite"/>).</summary>
    Sprite,

    /// <summary>One run of a text: characters of one size on one line.</summary>
    Text,
}

/// <summary>One thing to draw, already placed in window pixels and with its final colour and alpha.</summary>
/// <param name="Rect">The shape's rectangle; for a text run, its top-left corner, width and font size.</param>
/// <param name="CornerRadius">In pixels.</param>
/// <param name="FontSize">In pixels.</param>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Graphic Source,
    PixelRect Rect,
    Color Color,
    float FillAmount = 1f,
    float CornerRadius = 0f,
    float FontSize = 0f)
{
    public Sprite? Sprite { get; init; }

    /// <summary>Of a ring: the hole's radius as a fraction of the outer radius.</summary>
    public float InnerRadius { get; init; }

    /// <summary>A negative scale turns a vector sprite over.</summary>
    public bool MirrorX { get; init; }

    public bool MirrorY { get; init; }

    /// <summary>Of a text run: the whole text; the run is characters TextStart to TextStart + TextLength.</summary>
    public string? Text { get; init; }

    public int TextStart { get; init; }

    public int TextLength { get; init; }

    public bool Bold { get; init; }

    public ReadOnlySpan<char> Characters => Text.AsSpan(TextStart, TextLength);
}

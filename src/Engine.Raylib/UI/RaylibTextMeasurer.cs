using Engine.UI;

namespace Engine.Raylib.UI;

/// <summary>Text metrics of the UI font as the renderer draws it; needs the window (the fonts are GPU textures).</summary>
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontCache fonts;

    public RaylibTextMeasurer(FontCache fonts) => this.fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => fonts.Metrics(bold).Width(text, fontSize);

    public float Baseline(float fontSize, bool bold) => fonts.Metrics(bold).BaselineFraction * fontSize;
}

using Raylib_cs;

namespace Engine.Raylib.UI;

/// <summary>
/// Glyph advances of a loaded font, read once from its glyph table. Sums of these equal what
/// MeasureTextEx reports with no spacing (it adds the same advances), without a string per call.
/// </summary>
internal sealed class FontMetrics
{
    // Covers Latin, Cyrillic and the punctuation the atlas carries; rarer characters go to the map.
    private const int TableSize = 0x2700;

    private readonly float[] table = new float[TableSize];
    private readonly Dictionary<int, float> beyond = [];
    private readonly float fallback;

    public unsafe FontMetrics(Font font)
    {
        BaseSize = Math.Max(1, font.BaseSize);
        int question = -1, capital = -1;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            if (font.Glyphs[i].Value == '?')
                question = i;
            if (font.Glyphs[i].Value == 'H')
                capital = i;
        }
        fallback = question >= 0 ? Advance(font, question) : BaseSize * 0.5f;
        Array.Fill(table, fallback);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int codepoint = font.Glyphs[i].Value;
            float advance = Advance(font, i);
            if (codepoint is >= 0 and < TableSize)
                table[codepoint] = advance;
            else
                beyond[codepoint] = advance;
        }
        // The bottom of a capital sits on the baseline.
        BaselineFraction = capital >= 0 ? (font.Glyphs[capital].OffsetY + font.Recs[capital].Height) / BaseSize : 0.78f;
    }

    public int BaseSize { get; }

    /// <summary>Baseline below the top of the line, as a fraction of the font size.</summary>
    public float BaselineFraction { get; }

    /// <summary>Advance of a character at the font's base size; unknown ones draw as '?'.</summary>
    public float AdvanceAtBase(char c) => c < TableSize ? table[c] : beyond.TryGetValue(c, out var a) ? a : fallback;

    public float Width(ReadOnlySpan<char> text, float fontSize)
    {
        float sum = 0;
        foreach (char c in text)
            sum += AdvanceAtBase(c);
        return sum * fontSize / BaseSize;
    }

    // Raylib's own rule: the advance, or for glyphs without one the glyph's width and offset.
    private static unsafe float Advance(Font font, int index)
    {
        var glyph = font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
    }
}

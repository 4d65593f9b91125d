namespace Engine.UI;

/// <summary>
/// Font metrics for laying out text. Widths must add up: a string measures the sum of its parts,
/// as a font without kerning does. Sizes are the font size the text is drawn at, in any unit;
/// results come back in the same unit.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of the characters set on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance from the top of a line of this size to its baseline.</summary>
    float Baseline(float fontSize, bool bold);
}

/// <summary>
/// Widths from a few classes of characters, close to a common sans-serif face: good enough for
/// layout headless, where no font is loaded.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float em = 0;
        foreach (char c in text)
            em += Advance(c);
        return em * fontSize * (bold ? 1.06f : 1f);
    }

    public float Baseline(float fontSize, bool bold) => fontSize * 0.78f;

    private static float Advance(char c) => c switch
    {
        ' ' => 0.28f,
        '\t' => 1.12f,
        'i' or 'j' or 'l' or 't' or 'f' or 'r' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or '(' or ')' or '[' or ']' => 0.3f,
        'm' or 'w' or 'M' or 'W' or 'Ш' or 'Щ' or 'ш' or 'щ' or 'Ж' or 'ж' => 0.86f,
        >= '0' and <= '9' => 0.6f,
        _ when char.IsUpper(c) => 0.68f,
        _ => 0.55f,
    };
}

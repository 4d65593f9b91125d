using System.Globalization;

namespace Engine.UI;

/// <summary>A stretch of a text's characters drawn at one size, with no markup inside.</summary>
public readonly record struct TextSpan(int Start, int Length, float FontSize);

/// <summary>
/// The size markup texts carry: "&lt;size=70%&gt;" (a percentage of the text's font size),
/// "&lt;size=40&gt;" (canvas units) and "&lt;/size&gt;", which returns to the size before the last
/// opening tag. Tags nest; an unclosed tag lasts to the end; a stray closing tag is dropped; anything
/// that is not a well-formed size tag is ordinary text.
/// </summary>
public static class TextMarkup
{
    private const string Open = "<size=";
    private const string Close = "</size>";

    /// <param name="sizes">Scratch for the nesting; cleared here.</param>
    public static void Parse(string text, float fontSize, List<TextSpan> output, List<float> sizes)
    {
        output.Clear();
        sizes.Clear();
        float current = fontSize;
        int segmentStart = 0;
        int i = text.IndexOf('<');
        while (i >= 0)
        {
            int tagLength;
            if (TryClose(text, i, out tagLength))
            {
                Add(output, segmentStart, i, current);
                if (sizes.Count > 0)
                {
                    current = sizes[^1];
                    sizes.RemoveAt(sizes.Count - 1);
                }
            }
            else if (TryOpen(text, i, fontSize, out tagLength, out float size))
            {
                Add(output, segmentStart, i, current);
                sizes.Add(current);
                current = size;
            }
            else
            {
                i = text.IndexOf('<', i + 1);
                continue;
            }
            segmentStart = i + tagLength;
            i = text.IndexOf('<', segmentStart);
        }
        Add(output, segmentStart, text.Length, current);
    }

    private static void Add(List<TextSpan> output, int start, int end, float size)
    {
        if (end > start)
            output.Add(new TextSpan(start, end - start, size));
    }

    private static bool TryClose(string text, int at, out int length)
    {
        length = Close.Length;
        return string.Compare(text, at, Close, 0, Close.Length, StringComparison.OrdinalIgnoreCase) == 0;
    }

    private static bool TryOpen(string text, int at, float fontSize, out int length, out float size)
    {
        length = 0;
        size = 0;
        if (string.Compare(text, at, Open, 0, Open.Length, StringComparison.OrdinalIgnoreCase) != 0)
            return false;
        int valueStart = at + Open.Length;
        int end = text.IndexOf('>', valueStart);
        if (end < 0)
            return false;
        var value = text.AsSpan(valueStart, end - valueStart).Trim();
        bool percent = value.EndsWith('%');
        if (percent)
            value = value[..^1];
        if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float number))
            return false;
        size = percent ? fontSize * number / 100f : number;
        length = end + 1 - at;
        return true;
    }
}

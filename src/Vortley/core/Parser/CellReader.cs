using System.Globalization;
using Engine.Rendering;

namespace Velmora.Parser;

/// <summary>Number and colour reading with invariant rules: "." as decimal separator, no group separators.</summary>
internal static class CellReader
{
    private const NumberStyles FloatStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite |
                                            NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint |
                                            NumberStyles.AllowExponent;

    private const NumberStyles PlainIntStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite |
                                               NumberStyles.AllowLeadingSign;

    /// <summary>A finite float; a text past the float range ("1e39", "1e309") reads as infinity and is refused.</summary>
    public static bool TryFloat(ReadOnlySpan<char> text, out float value)
    {
        if (TryShortDecimal(text, out value))
            return true;
        if (!IsNumberText(text) || !float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value))
        {
            value = 0;
            return false;
        }
        if (float.IsFinite(value))
            return true;
        // Unlike a typo this reads as a number, so the designer would not guess why the default is used.
        D.LogWarning("Number '" + text.ToString() + "' is beyond the float range; the cell is not used");
        value = 0;
        return false;
    }

    /// <summary>A whole number in float notation within the 32-bit range ("3.0" and "1e2" read, "3.5" does not).</summary>
    public static bool TryInt(ReadOnlySpan<char> text, out int value)
    {
        if (TryShortWhole(text, out value))
            return true;
        value = 0;
        // "1e309" reads as infinity, which the range check below refuses.
        if (!IsNumberText(text) || !double.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out double d))
            return false;
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue)
            return false;
        value = (int)d;
        return true;
    }

    /// <summary>Optional white space, optional sign, decimal digits only.</summary>
    public static bool TryPlainInt(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, PlainIntStyle, CultureInfo.InvariantCulture, out value);

    /// <summary>"#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA"; alpha is 1 when not given.</summary>
    public static bool TryColor(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        int digits = text.Length - 1;
        if (digits is not (3 or 4 or 6 or 8) || text[0] != '#')
            return false;
        for (int i = 1; i < text.Length; i++)
        {
            if (!char.IsAsciiHexDigit(text[i]))
                return false;
        }
        int width = digits <= 4 ? 1 : 2;
        color = new Color(Channel(text, 0, width, digits), Channel(text, 1, width, digits),
                          Channel(text, 2, width, digits), Channel(text, 3, width, digits));
        return true;
    }

    private static float Channel(ReadOnlySpan<char> text, int index, int width, int digits)
    {
        if (index * width >= digits)
            return 1f;
        int at = 1 + index * width;
        int v = width == 1 ? Hex(text[at]) * 17 : Hex(text[at]) * 16 + Hex(text[at + 1]);
        return v / 255f;
    }

    // Sheet numbers are nearly all short plain decimals ("0.35", "-8.2", "13"). Those read exactly here: a
    // whole number below 2^24 and a power of ten up to 10^10 are both exact floats, so one division rounds
    // the way the full reader does. Anything else goes to the full reader.
    private static readonly float[] PowersOfTen = [1f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f];

    private static bool TryShortDecimal(ReadOnlySpan<char> text, out float value)
    {
        value = 0;
        int i = text.Length > 0 && text[0] == '-' ? 1 : 0;
        uint mantissa = 0;
        int digits = 0;
        int scale = -1;
        for (; i < text.Length; i++)
        {
            uint digit = (uint)(text[i] - '0');
            if (digit <= 9)
            {
                if (++digits > 9)
                    return false;
                mantissa = mantissa * 10 + digit;
                if (scale >= 0)
                    scale++;
            }
            else if (text[i] == '.' && scale < 0)
            {
                scale = 0;
            }
            else
            {
                return false;
            }
        }
        if (digits == 0 || mantissa > 1 << 24)
            return false;
        float magnitude = scale <= 0 ? mantissa : mantissa / PowersOfTen[scale];
        value = text[0] == '-' ? -magnitude : magnitude;
        return true;
    }

    /// <summary>Plain digits with an optional "-", short enough not to overflow.</summary>
    private static bool TryShortWhole(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        int i = text.Length > 0 && text[0] == '-' ? 1 : 0;
        if (i == text.Length || text.Length - i > 9)
            return false;
        for (; i < text.Length; i++)
        {
            uint digit = (uint)(text[i] - '0');
            if (digit > 9)
                return false;
            value = value * 10 + (int)digit;
        }
        if (text[0] == '-')
            value = -value;
        return true;
    }

    private static int Hex(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    // The framework also takes "NaN", "Infinity" and the like; sheet numbers are plain digits.
    private static bool IsNumberText(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (!(char.IsAsciiDigit(c) || c is '+' or '-' or '.' or 'e' or 'E' || char.IsWhiteSpace(c)))
                return false;
        }
        return true;
    }
}

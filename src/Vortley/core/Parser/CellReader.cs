using System.Globalization;

namespace Velmora.Parser;

/// <summary>Number reading with invariant rules: "." as decimal separator, no group separators.</summary>
internal static class CellReader
{
    private const NumberStyles FloatStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite |
                                            NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint |
                                            NumberStyles.AllowExponent;

    public static bool TryFloat(string text, out float value) =>
        float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value);

    /// <summary>A whole number in float notation within the 32-bit range ("3.0" and "1e2" read, "3.5" does not).</summary>
    public static bool TryInt(string text, out int value)
    {
        value = 0;
        if (!double.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out double d))
            return false;
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue)
            return false;
        value = (int)d;
        return true;
    }
}

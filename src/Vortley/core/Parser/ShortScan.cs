namespace Velmora.Parser;

/// <summary>
/// Finding a separator in a cell or a piece of one. These are a few characters long, where a plain loop
/// beats the framework's vectorised search, whose set-up dominates on short spans.
/// </summary>
internal static class ShortScan
{
    public static int IndexOf(ReadOnlySpan<char> text, char separator)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == separator)
                return i;
        }
        return -1;
    }

    /// <summary>The piece before the next separator; <paramref name="rest"/> moves past it, or ends when there is none.</summary>
    public static ReadOnlySpan<char> NextPiece(ref ReadOnlySpan<char> rest, char separator, out bool more)
    {
        int at = IndexOf(rest, separator);
        if (at < 0)
        {
            var last = rest;
            rest = default;
            more = false;
            return last;
        }
        var piece = rest[..at];
        rest = rest[(at + 1)..];
        more = true;
        return piece;
    }
}

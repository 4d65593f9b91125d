namespace Velmora.Parser;

/// <summary>
/// Walks the lines of a sheet text as bounds, breaking at "\r\n", "\r" or "\n" ("\r\n" first), with the
/// same pieces as splitting the text: a final line break leaves one empty last line.
/// </summary>
internal ref struct SheetLines(string text)
{
    private int next;

    /// <summary>No line is left.</summary>
    public readonly bool AtEnd => next > text.Length;

    public bool Next(out int start, out int end)
    {
        start = next;
        if (next > text.Length)
        {
            end = start;
            return false;
        }
        int found = text.AsSpan(next).IndexOfAny('\r', '\n');
        if (found < 0)
        {
            end = text.Length;
            next = text.Length + 1;
            return true;
        }
        end = next + found;
        next = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
        return true;
    }

    /// <summary>Passes over the title line; false when there is none.</summary>
    public bool SkipTitle() => Next(out _, out _);
}

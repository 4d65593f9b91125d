using System.Globalization;

namespace Velmora.Parser;

/// <summary>One data row, read through its sheet's header.</summary>
public sealed class Line
{
    public readonly string[] line;
    public readonly Header header;
    public readonly int lineLength;

    public Line(string[] cells, Header header)
    {
        line = cells;
        this.header = header;
        lineLength = cells.Length;
    }

    /// <summary>The cell's text, or null when the column is absent, the row too short or the cell empty.</summary>
    public string? Cell(string key)
    {
        if (!header.GetIdx(key, out int idx) || idx >= lineLength)
            return null;
        var text = line[idx];
        return text.Length == 0 ? null : text;
    }

    public string Get(string key, string def) => Cell(key) ?? def;

    public bool Get(string key, bool def)
    {
        var text = Cell(key);
        return text == null ? def : string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
    }

    public float Get(string key, float def) =>
        Cell(key) is { } text && CellReader.TryFloat(text, out float value) ? value : def;

    public int Get(string key, int def) =>
        Cell(key) is { } text && int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out int value) ? value : def;

    public override string ToString() => "[Line '" + string.Join(", ", line) + "']";
}

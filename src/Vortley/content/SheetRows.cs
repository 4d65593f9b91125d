using Velmora.Parser;

namespace Velmora.Vortley;

/// <summary>The cells of one row as the check read them: which columns gave the game its value.</summary>
internal sealed class RowCells(Header header, string[] cells, HashSet<string> unreadable)
{
    /// <summary>Whether the game's value for the column comes from this row: a cell that read, or an empty one (the default) under a column that is there.</summary>
    public bool Read(string column) => header.GetIdx(column, out _) && !unreadable.Contains(column);

    /// <summary>The cell's text, or null when empty or absent.</summary>
    public string? Cell(string column) =>
        header.GetIdx(column, out int i) && i < cells.Length && cells[i].Length > 0 ? cells[i] : null;
}

/// <summary>The records a list sheet gave, and the ids it holds, which other sheets may name.</summary>
internal sealed class SheetRows<T>(string sheet)
{
    public string Sheet { get; } = sheet;

    public List<(int Row, T Def, RowCells Cells)> Rows { get; } = [];

    /// <summary>Every id in the sheet, rows with problems included; null when the sheet could not be read, so that names of it are not checked.</summary>
    public HashSet<string>? Ids { get; set; }
}

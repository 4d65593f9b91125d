namespace Velmora.Vortley;

/// <summary>
/// Whether a row's cells line up with its header. A short row is mostly a lost tab, after which
/// every cell sits under the wrong column; text past the header is never read.
/// </summary>
internal static class SheetShape
{
    /// <summary>False (with one problem) when the row does not line up, so its cells are not checked one by one.</summary>
    public static bool Check(SheetTable table, int row, string[] cells, SheetProblems problems)
    {
        var header = table.HeaderCells;
        if (cells.Length < header.Length)
        {
            var column = header[cells.Length].Length > 0 ? header[cells.Length] : SheetTable.ColumnLetter(cells.Length);
            problems.Add(table.Name, row, column,
                $"the row has {cells.Length} cells and the header {header.Length}: a tab is missing, so the cells after it are under the wrong columns or empty");
            return false;
        }
        // Empty cells past the header are what spreadsheets save anyway; text there is a slip.
        for (int i = header.Length; i < cells.Length; i++)
        {
            if (cells[i].Length == 0)
                continue;
            problems.Add(table.Name, row, SheetTable.ColumnLetter(i),
                $"the row has {cells.Length} cells and the header {header.Length}: '{cells[i]}' is past the last column and never read (a tab too many?)");
            return false;
        }
        return true;
    }
}

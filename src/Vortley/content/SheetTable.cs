using Velmora.Parser;

namespace Velmora.Vortley;

/// <summary>
/// A sheet cut into cells the way the parser cuts it, for the check. A sheet a spreadsheet program
/// saved with quoted cells is read as if saved plainly, so that the quotes are one problem and not
/// one per cell; the game itself reads the quotes as part of the text.
/// </summary>
internal sealed class SheetTable
{
    public const string QuotedExport =
        "the file was saved with quoted cells (first {0}); the game reads each cell as it is, quotes included. " +
        "Save it again as plain tab-separated text with no text delimiter (no quote character around cells)";

    private SheetTable(string name, string[] header, List<(int Row, string[] Cells)> rows, string? firstQuoted)
    {
        Name = name;
        HeaderCells = header;
        Rows = rows;
        FirstQuoted = firstQuoted;
    }

    public string Name { get; }

    public string[] HeaderCells { get; }

    /// <summary>The data rows that are not empty, with their spreadsheet row (1-based).</summary>
    public List<(int Row, string[] Cells)> Rows { get; }

    /// <summary>Where the first quoted cell was, when the sheet was saved with quotes.</summary>
    public string? FirstQuoted { get; }

    /// <summary>The sheet as plain text, quotes taken off, for the game's own readers.</summary>
    public string PlainText() =>
        "title\n" + string.Join('\t', HeaderCells) + "\n" + string.Join('\n', Rows.Select(r => string.Join('\t', r.Cells))) + "\n";

    /// <summary>The cells of a sheet, or null (with the problem added) when the text is no sheet.</summary>
    public static SheetTable? Read(string name, string text, SheetProblems problems)
    {
        var lines = TSVParser.SplitLines(text);
        if (lines.Length < 3)
        {
            problems.Add(name, 0, "", "needs a title line, a header line and at least one row");
            return null;
        }
        var header = lines[1].Split('\t');
        var rows = new List<(int, string[])>();
        for (int i = 2; i < lines.Length; i++)
        {
            if (lines[i].Length > 0)
                rows.Add((i + 1, lines[i].Split('\t')));
        }

        string? firstQuoted = FindQuoted(header, 2) ?? rows.Select(r => FindQuoted(r.Item2, r.Item1)).FirstOrDefault(q => q != null);
        if (firstQuoted != null)
        {
            Unquote(header);
            foreach (var (_, cells) in rows)
                Unquote(cells);
            problems.Add(name, 0, "", string.Format(System.Globalization.CultureInfo.InvariantCulture, QuotedExport, firstQuoted));
        }
        problems.SetHeader(name, header);
        return new SheetTable(name, header, rows, firstQuoted);
    }

    /// <summary>The spreadsheet letter of a 0-based column: A, B, ... Z, AA.</summary>
    public static string ColumnLetter(int index)
    {
        var letters = "";
        for (int n = index + 1; n > 0; n = (n - 1) / 26)
            letters = (char)('A' + (n - 1) % 26) + letters;
        return letters;
    }

    private static bool IsQuoted(string cell) => cell.Length >= 2 && cell[0] == '"' && cell[^1] == '"';

    private static string? FindQuoted(string[] cells, int row)
    {
        int i = Array.FindIndex(cells, IsQuoted);
        return i < 0 ? null : $"row {row}, column {ColumnLetter(i)}: {cells[i]}";
    }

    // A quoted cell doubles the quotes inside it.
    private static void Unquote(string[] cells)
    {
        for (int i = 0; i < cells.Length; i++)
        {
            if (IsQuoted(cells[i]))
                cells[i] = cells[i][1..^1].Replace("\"\"", "\"", StringComparison.Ordinal);
        }
    }
}

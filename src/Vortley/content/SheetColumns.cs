using System.Reflection;
using Velmora.Parser;

namespace Velmora.Vortley;

/// <summary>
/// The header of a list sheet against the columns the game reads, taken from the record type's
/// bound fields and its row filter: unknown and misspelled names, missing columns, repeated names.
/// </summary>
internal static class SheetColumns
{
    /// <summary>Designers keep remarks in a column of this name; the game reads no such column.</summary>
    public const string NotesColumn = "NOTES";

    /// <summary>The columns the game reads from a sheet of <paramref name="type"/>, and whether a row needs a value there.</summary>
    public static IReadOnlyList<(string Name, bool Required)> Of(Type type)
    {
        var columns = FieldBindings.For(type).Select(b => (b.Entry.Id ?? b.Name, b.Entry.RequireValue)).ToList();
        // A row the filter column does not mark true is left out, so without the column no row is read.
        if (type.GetCustomAttribute<Filter>() is { } filter)
            columns.Insert(0, (filter.Id, true));
        return columns;
    }

    /// <summary>The parser's header, or null (with one problem) when no row could be read through it.</summary>
    public static Header? Check(SheetTable table, IReadOnlyList<(string Name, bool Required)> columns, SheetProblems problems)
    {
        const int HeaderRow = 2;
        Header header;
        try
        {
            header = new Header(string.Join('\t', table.HeaderCells));
        }
        catch (DuplicateColumnException e)
        {
            problems.Add(table.Name, HeaderRow, e.Column, "this column name appears twice");
            return null;
        }

        var known = columns.Select(c => c.Name).Append(NotesColumn).ToList();
        var missing = columns.Where(c => !header.GetIdx(c.Name, out _)).ToList();
        var paired = new HashSet<string>(StringComparer.Ordinal);
        foreach (var cell in table.HeaderCells)
        {
            if (cell.Length == 0 || known.Contains(cell))
                continue;
            var near = NearNames.Closest(cell, missing.Select(m => m.Name).Where(m => !paired.Contains(m)));
            if (near != null)
            {
                paired.Add(near);
                problems.Add(table.Name, HeaderRow, cell, $"the game reads no column '{cell}'; did you mean '{near}'?");
            }
            else
            {
                problems.Add(table.Name, HeaderRow, cell, $"the game reads no column '{cell}', so its cells are never read{NearNames.Hint(cell, known)}");
            }
        }
        foreach (var (name, required) in missing)
        {
            if (paired.Contains(name))
                continue;
            problems.Add(table.Name, HeaderRow, name, required
                ? "this required column is missing, so no row can be read"
                : "this column is missing, so every row takes the game's default");
        }
        return missing.Any(m => m.Required) ? null : header;
    }
}

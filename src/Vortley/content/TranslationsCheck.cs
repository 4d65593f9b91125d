/*
 * Collects the faults of one translations table into the caller's SheetProblems. The header comes
 * first because rows are read through it, so a repeated column name ends the check there. A single
 * pass over the rows then looks for repeated keys.
 */
using Velmora.GameCore;
using Velmora.Parser;

namespace Velmora.Vortley;

/// <summary>The translations sheet: its fallback language column, repeated text ids and rows that do not line up.</summary>
internal static class TranslationsCheck
{
    public static void Check(SheetTable table, SheetProblems problems)
    {
        var sheet = table.Name;
        Header header;
        try
        {
            header = new Header(string.Join('\t', table.HeaderCells));
        }
        catch (DuplicateColumnException e)
        {
            problems.Add(sheet, 2, e.Column, "this column name appears twice");
            return;
        }
        // A missing fallback column is reported, yet the rows are still checked.
        if (!header.GetIdx(Translations.DEFAULT_LANGUAGE, out _))
        {
            var near = NearNames.Closest(Translations.DEFAULT_LANGUAGE, table.HeaderCells);
            problems.Add(sheet, 2, near ?? Translations.DEFAULT_LANGUAGE, near != null
                ? $"the fallback language column is missing; did you mean '{Translations.DEFAULT_LANGUAGE}' for '{near}'?"
                : "the fallback language column is missing");
        }
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (row, cells) in table.Rows)
        {
            if (!SheetShape.Check(table, row, cells, problems))
                continue;
            var line = new Line(cells, header);
            if (line.Cell(Translations.FIELD_TYPE) != null)
                continue;
            // Without an id the fallback text is the key, so it can also clash with another row's
            // id.
            var key = line.Cell(Translations.FIELD_ID) ?? line.Cell(Translations.DEFAULT_LANGUAGE);
            if (key == null)
                continue;
            // The first row keeps the key: 'ok' in rows 5, 8 and 9 reports 8 and 9, both against
            // 5.
            if (ids.TryGetValue(key, out int first))
                problems.Add(sheet, row, Translations.FIELD_ID, $"id '{key}' is already used in row {first}");
            else
                ids[key] = row;
        }
    }
}

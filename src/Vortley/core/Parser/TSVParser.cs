/*
 * Turns tab-separated text into records, settings fields or sheet names. Parse walks the lines
 * with SheetLines and hands one reused Line to a row reader such as ParseAttributes, while
 * ParseSettings finds its columns itself and maps each key to a field through SettingsBindings.
 * Both field-filling paths send cells through CellConversion with a FieldSink that writes the
 * field; TryGetValue uses a BoxingSink to hand the value back instead. In Parse and ParseSettings
 * an exception inside a row is logged and costs only that row.
 */
namespace Velmora.Parser;

/// <summary>Reads tab-separated sheets: a title line, a header line, then one row per record or setting.</summary>
public static class TSVParser
{
    private const string SHEET_PREFIX = "SHEET_";
    private const string KEY_COLUMN = "KEY";

    // "\r\n" comes first so it is taken as one break before a lone "\r" is considered.
    private static readonly string[] LineBreaks = ["\r\n", "\r", "\n"];

    // Settings rows are read by column index; a header without names stands in for the line's own.
    private static readonly Header NoHeader = new(ReadOnlySpan<char>.Empty);

    /// <summary>
    /// Keeps empty lines, so an index into the result is the line's zero-based position in the
    /// text.
    /// </summary>
    public static string[] SplitLines(string text) => text.Split(LineBreaks, StringSplitOptions.None);

    /// <summary>List mode: runs the row reader on every data row and collects the non-empty results.</summary>
    public static bool Parse<T>(string? text, ICollection<T>? list, ParseDelegate<T> parser, object? payload)
    {
        if (string.IsNullOrEmpty(text))
        {
            D.LogWarning("Cannot parse data. Text is empty or null: " + text);
            return false;
        }
        var lines = new SheetLines(text);
        // Some line must follow the header, even an empty one: "T\nH" gives false, while "T\nH\n"
        // passes and yields no records.
        if (!lines.SkipTitle() || !lines.Next(out int headerStart, out int headerEnd) || lines.AtEnd)
            return false;
        var header = new Header(text.AsSpan(headerStart, headerEnd - headerStart));
        // The same Line is reset for each row, so a row reader should take what it needs from it
        // during its call.
        var row = new Line(header);
        for (int i = 2; lines.Next(out int start, out int end); i++)
        {
            if (start == end)
                continue;
            try
            {
                row.Reset(text, start, end);
                var record = parser(row, payload);
                // With a null list the parser still runs on each row and its results are dropped.
                if (list != null && record != null)
                    list.Add(record);
            }
            catch (Exception e)
            {
                D.LogWarning("Error parsing data @id=" + i + ": " + e.Message);
            }
        }
        // True means the sheet had a title, a header and a further line, not that any row gave a
        // record.
        return true;
    }

    /// <summary>The standard row reader: a new record filled from the columns bound on its fields.</summary>
    public static T? ParseAttributes<T>(Line line, object? payload) where T : class, new()
    {
        var fields = RecordBindings<T>.Fields;
        var filter = RecordBindings<T>.Filter;
        // Slot k holds the column of fields[k]; the filter's column sits one past them, so with
        // three fields it is columns[3].
        var columns = line.header.ColumnsOf(fields, filter);
        // A row whose filter flag is off yields null, which Parse leaves out of the list.
        if (filter != null && !line.FlagAt(columns[fields.Length]))
            return null;

        var record = new T();
        var sink = new FieldSink();
        for (int k = 0; k < fields.Length; k++)
        {
            var field = fields[k];
            var entry = field.Entry;
            if (string.IsNullOrEmpty(entry.Id))
                D.Log("No 'Id' defined on field " + field.Name);
            var cell = line.CellAt(columns[k]);
            if (cell.IsEmpty)
            {
                // An empty required cell discards the whole record; an empty optional one leaves
                // the field as the constructor set it.
                if (entry.RequireValue)
                {
                    D.Log("Value not defined on column: " + (string.IsNullOrEmpty(entry.Id) ? field.Name : entry.Id));
                    return null;
                }
                continue;
            }
            CellConversion.Convert(record, field, cell, null, entry, ref sink);
        }
        return record;
    }

    /// <summary>Settings mode: each row's "KEY" names a field; the value comes from the base column or the last non-empty override.</summary>
    public static bool ParseSettings<T>(string? text, T obj, string? baseColumn, List<string>? overrideColumns) where T : class
    {
        if (string.IsNullOrEmpty(text))
        {
            D.LogWarning("Cannot parse data. Text is empty or null: " + text);
            return false;
        }
        if (string.IsNullOrEmpty(baseColumn))
        {
            D.LogWarning("Cannot parse data. No column specified");
            return false;
        }
        var lines = new SheetLines(text);
        if (!lines.SkipTitle() || !lines.Next(out int headerStart, out int headerEnd) || lines.AtEnd)
            return false;

        if (overrideColumns != null)
        {
            // Changes the caller's list in place. The header cells are upper-cased the same way
            // below, which makes the override match ignore case.
            for (int i = 0; i < overrideColumns.Count; i++)
                overrideColumns[i] = overrideColumns[i].ToUpperInvariant();
        }

        int keyColumn = -1;
        int valueColumn = -1;
        var overrideIndices = new List<int>();
        var headerLine = text.AsSpan(headerStart, headerEnd - headerStart);
        int j = 0;
        foreach (var piece in headerLine.Split('\t'))
        {
            var cell = headerLine[piece];
            // No early exit, so when a name repeats in the header its last column wins. The checks
            // are independent: one column may be both base and override.
            if (cell.Equals(KEY_COLUMN, StringComparison.OrdinalIgnoreCase))
                keyColumn = j;
            if (cell.Equals(baseColumn, StringComparison.OrdinalIgnoreCase))
                valueColumn = j;
            // Indices are gathered in header order, not in the order of overrideColumns, so the
            // header decides which override has priority.
            if (overrideColumns != null && overrideColumns.Contains(cell.ToString().ToUpperInvariant()))
                overrideIndices.Add(j);
            j++;
        }
        if (keyColumn < 0 || valueColumn < 0)
            return false;

        // Uses the object's runtime type, not T. A type with bad bindings throws here, outside the
        // row handler, so the exception reaches the caller. The span lookup avoids a string per
        // key, and keys match by exact case.
        var bindings = SettingsBindings.For(obj.GetType()).GetAlternateLookup<ReadOnlySpan<char>>();
        // The header's names are not needed here (and may repeat).
        var row = new Line(NoHeader);
        var sink = new FieldSink();
        for (int i = 2; lines.Next(out int start, out int end); i++)
        {
            if (start == end)
                continue;
            try
            {
                row.Reset(text, start, end);
                int count = row.lineLength;
                // A row must reach both columns, even if an override would supply the value: with
                // KEY at 0 and the base at 3, a row of three cells is skipped.
                if (count <= keyColumn || count <= valueColumn)
                    continue;
                if (!bindings.TryGetValue(row.CellAt(keyColumn), out var field))
                    continue;
                var value = row.CellAt(valueColumn);
                // Walks from the rightmost override and stops at the first with text: base "5"
                // with overrides "7" and "" gives "7".
                for (int k = overrideIndices.Count - 1; k >= 0; k--)
                {
                    var over = row.CellAt(overrideIndices[k]);
                    if (over.Length > 0)
                    {
                        value = over;
                        break;
                    }
                }
                // An empty value is passed on too; unlike ParseAttributes, there is no skip for
                // empty cells here.
                CellConversion.Convert(obj, field, value, null, null, ref sink);
            }
            catch (Exception e)
            {
                D.LogWarning("Error parsing data @id=" + i + ": " + e.Message);
            }
        }
        return true;
    }

    /// <summary>Every non-empty cell outside "KEY" of the rows whose key starts with "SHEET_".</summary>
    public static HashSet<string> GetSheets(string? text)
    {
        var sheets = new HashSet<string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
        {
            D.LogWarning("Cannot parse data. Text is empty or null: " + text);
            return sheets;
        }
        var lines = SplitLines(text);
        if (lines.Length < 3)
            return sheets;
        var headerCells = lines[1].Split('\t');
        // Takes the last KEY column, the same choice ParseSettings makes.
        int keyColumn = Array.FindLastIndex(headerCells, c => string.Equals(c, KEY_COLUMN, StringComparison.OrdinalIgnoreCase));
        if (keyColumn < 0)
            return sheets;
        for (int i = 2; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            if (cells.Length <= keyColumn || !cells[keyColumn].StartsWith(SHEET_PREFIX, StringComparison.OrdinalIgnoreCase))
                continue;
            // Cells beyond the header's width have no column and are ignored.
            int width = Math.Min(cells.Length, headerCells.Length);
            for (int j = 0; j < width; j++)
            {
                if (j != keyColumn && cells[j].Length > 0)
                    sheets.Add(cells[j]);
            }
        }
        return sheets;
    }

    /// <summary>Converts one cell's text for one field; false leaves the field as it is.</summary>
    public static bool TryGetValue<T>(T obj, FieldBinding fieldInfo, string str, Entry? attribute, out object? value) where T : class
    {
        var sink = new BoxingSink();
        bool ok = CellConversion.Convert(obj, fieldInfo, str, str, attribute, ref sink);
        // The sink only stores the value, so setting the field is left to the caller.
        value = ok ? sink.Value : null;
        return ok;
    }

    /// <summary>One element per comma-separated piece; a piece that does not read is 0.</summary>
    internal static int[] ReadInts(ReadOnlySpan<char> text) => ReadPieces<int>(text, CellReader.TryInt);

    /// <inheritdoc cref="ReadInts"/>
    internal static float[] ReadFloats(ReadOnlySpan<char> text) => ReadPieces<float>(text, CellReader.TryFloat);

    private delegate bool PieceReader<T>(ReadOnlySpan<char> piece, out T value);

    private static T[] ReadPieces<T>(ReadOnlySpan<char> text, PieceReader<T> read)
    {
        // Commas plus one is the exact piece count, so positions are kept: "1,x,3" reads as 1, 0,
        // 3.
        var values = new T[text.Count(',') + 1];
        int i = 0;
        foreach (var piece in text.Split(','))
            values[i++] = read(text[piece], out T v) ? v : default!;
        return values;
    }
}

namespace Velmora.Parser;

/// <summary>The header row of a sheet: column name to index.</summary>
public sealed class Header
{
    public readonly Dictionary<string, int> dict = new(StringComparer.Ordinal);

    private FieldBinding[]? plannedFields;
    private int[] plannedColumns = [];

    public Header(string headerLine) : this(headerLine.AsSpan()) { }

    internal Header(ReadOnlySpan<char> headerLine)
    {
        int index = 0;
        foreach (var piece in headerLine.Split('\t'))
        {
            var name = headerLine[piece];
            if (name.Length > 0 && !dict.TryAdd(name.ToString(), index))
                throw new DuplicateColumnException(name.ToString());
            index++;
        }
        Length = index;
    }

    public int Length { get; }

    public bool GetIdx(string key, out int idx) => dict.TryGetValue(key, out idx);

    /// <summary>
    /// The column index of each bound field (the binding's id, else the field's name), then of the filter
    /// column; -1 where the sheet has no such column. Looked up once per sheet, not once per row.
    /// </summary>
    internal int[] ColumnsOf(FieldBinding[] fields, Filter? filter)
    {
        if (ReferenceEquals(plannedFields, fields))
            return plannedColumns;
        var columns = new int[fields.Length + 1];
        for (int i = 0; i < fields.Length; i++)
            columns[i] = IndexOf(string.IsNullOrEmpty(fields[i].Entry.Id) ? fields[i].Name : fields[i].Entry.Id!);
        columns[fields.Length] = filter == null ? -1 : IndexOf(filter.Id);
        plannedFields = fields;
        plannedColumns = columns;
        return columns;
    }

    private int IndexOf(string key) => dict.TryGetValue(key, out int idx) ? idx : -1;
}

/// <summary>Two header cells with the same name: no column could be told apart, so the sheet is refused.</summary>
public sealed class DuplicateColumnException(string column)
    : FormatException($"Duplicate column '{column}' in the header row.")
{
    public string Column { get; } = column;
}

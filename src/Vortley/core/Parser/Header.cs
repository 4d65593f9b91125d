namespace Velmora.Parser;

/// <summary>The header row of a sheet: column name to index.</summary>
public sealed class Header
{
    public readonly Dictionary<string, int> dict = new(StringComparer.Ordinal);

    public Header(string headerLine)
    {
        var cells = headerLine.Split('\t');
        Length = cells.Length;
        for (int i = 0; i < cells.Length; i++)
        {
            var name = cells[i];
            if (name.Length == 0)
                continue;
            if (!dict.TryAdd(name, i))
                throw new DuplicateColumnException(name);
        }
    }

    public int Length { get; }

    public bool GetIdx(string key, out int idx) => dict.TryGetValue(key, out idx);
}

/// <summary>Two header cells with the same name: no column could be told apart, so the sheet is refused.</summary>
public sealed class DuplicateColumnException(string column)
    : FormatException($"Duplicate column '{column}' in the header row.")
{
    public string Column { get; } = column;
}

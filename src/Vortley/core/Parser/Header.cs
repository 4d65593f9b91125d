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
                throw new FormatException($"Duplicate column '{name}' in the header row.");
        }
    }

    public int Length { get; }

    public bool GetIdx(string key, out int idx) => dict.TryGetValue(key, out idx);
}

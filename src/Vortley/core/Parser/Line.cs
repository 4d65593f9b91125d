using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Rendering;

namespace Velmora.Parser;

/// <summary>
/// One data row, read through its sheet's header. The parser keeps one per sheet and points it at each
/// row in turn (cell bounds in the sheet text, no string per cell); the cells become strings only when asked.
/// </summary>
public sealed class Line
{
    public readonly Header header;

    private string? text;
    private string[]? cells;
    private int[] starts = new int[16];
    private int[] ends = new int[16];
    private int count;

    public Line(string[] cells, Header header)
    {
        this.cells = cells;
        this.header = header;
        count = cells.Length;
    }

    internal Line(Header header) => this.header = header;

    /// <summary>The row's cells.</summary>
    public string[] line => cells ??= MakeCells();

    /// <summary>Number of cells in this row.</summary>
    public int lineLength => count;

    /// <summary>Points this line at the row text[start..end), split at tabs.</summary>
    internal void Reset(string sheet, int start, int end)
    {
        text = sheet;
        cells = null;
        count = 0;
        var row = sheet.AsSpan(start, end - start);
        int cellStart = 0;
        for (int i = 0; i <= row.Length; i++)
        {
            if (i < row.Length && row[i] != '\t')
                continue;
            if (count == starts.Length)
            {
                Array.Resize(ref starts, count * 2);
                Array.Resize(ref ends, count * 2);
            }
            starts[count] = start + cellStart;
            ends[count++] = start + i;
            cellStart = i + 1;
        }
    }

    /// <summary>The cell at a column index; empty when the index is negative or past the row's end.</summary>
    internal ReadOnlySpan<char> CellAt(int idx)
    {
        if ((uint)idx >= (uint)count)
            return default;
        return cells != null ? cells[idx] : text.AsSpan(starts[idx], ends[idx] - starts[idx]);
    }

    /// <summary>The text of a flag cell reads as true; false without a cell.</summary>
    internal bool FlagAt(int idx) => CellAt(idx).Equals("true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The cell's text, or null when the column is absent, the row too short or the cell empty.</summary>
    public string? Cell(string key)
    {
        if (!header.GetIdx(key, out int idx) || idx >= count)
            return null;
        if (cells != null)
            return cells[idx].Length == 0 ? null : cells[idx];
        var cell = CellAt(idx);
        return cell.IsEmpty ? null : cell.ToString();
    }

    [return: NotNullIfNotNull(nameof(def))]
    public string? Get(string key, string? def) => Cell(key) ?? def;

    public bool Get(string key, bool def)
    {
        var cell = Span(key);
        return cell.IsEmpty ? def : cell.Equals("true", StringComparison.OrdinalIgnoreCase);
    }

    public float Get(string key, float def)
    {
        var cell = Span(key);
        return !cell.IsEmpty && CellReader.TryFloat(cell, out float value) ? value : def;
    }

    public int Get(string key, int def)
    {
        var cell = Span(key);
        return !cell.IsEmpty && CellReader.TryPlainInt(cell, out int value) ? value : def;
    }

    public Vector2 Get(string key, Vector2 def)
    {
        Span<float> p = stackalloc float[2];
        return Components(key, p) ? new Vector2(p[0], p[1]) : def;
    }

    public Vector3 Get(string key, Vector3 def)
    {
        Span<float> p = stackalloc float[3];
        return Components(key, p) ? new Vector3(p[0], p[1], p[2]) : def;
    }

    public Vector2Int Get(string key, Vector2Int def)
    {
        Span<int> p = stackalloc int[2];
        return Components(key, p) ? new Vector2Int(p[0], p[1]) : def;
    }

    public Vector3Int Get(string key, Vector3Int def)
    {
        Span<int> p = stackalloc int[3];
        return Components(key, p) ? new Vector3Int(p[0], p[1], p[2]) : def;
    }

    public Color Get(string key, Color def)
    {
        var cell = Span(key);
        return !cell.IsEmpty && CellReader.TryColor(cell, out var color) ? color : def;
    }

    /// <summary>Euler angles in degrees, "x,y,z". A typo in an angle fails the row rather than silently turning to 0.</summary>
    public Quaternion Get(string key, Quaternion def)
    {
        var cell = Span(key);
        if (cell.IsEmpty || cell.Count(',') < 2)
            return def;
        Span<float> angles = stackalloc float[3];
        int i = 0;
        foreach (var piece in cell.Split(','))
        {
            angles[i] = StrictFloat(key, cell[piece]);
            if (++i == 3)
                break;
        }
        return Engine.Euler.ToQuaternion(angles[0], angles[1], angles[2]);
    }

    public int[]? GetIntArray(string key) => Span(key) is { IsEmpty: false } cell ? TSVParser.ReadInts(cell) : null;

    public float[]? GetFloatArray(string key) => Span(key) is { IsEmpty: false } cell ? TSVParser.ReadFloats(cell) : null;

    public override string ToString() => "[Line '" + string.Join(", ", line) + "']";

    private string[] MakeCells()
    {
        var made = new string[count];
        for (int i = 0; i < count; i++)
            made[i] = CellAt(i).ToString();
        return made;
    }

    private ReadOnlySpan<char> Span(string key) => header.GetIdx(key, out int idx) ? CellAt(idx) : default;

    private delegate bool PieceReader<T>(ReadOnlySpan<char> piece, out T value);

    private static readonly PieceReader<float> FloatPiece = CellReader.TryFloat;
    private static readonly PieceReader<int> IntPiece = CellReader.TryInt;

    private bool Components(string key, Span<float> values) => Components(key, values, FloatPiece);

    private bool Components(string key, Span<int> values) => Components(key, values, IntPiece);

    /// <summary>False without a cell; a cell with too few pieces fails the row; unreadable pieces are 0.</summary>
    private bool Components<T>(string key, Span<T> values, PieceReader<T> read)
        where T : struct
    {
        var cell = Span(key);
        if (cell.IsEmpty)
            return false;
        RequirePieces(key, cell, values.Length);
        int i = 0;
        foreach (var piece in cell.Split(','))
        {
            values[i] = read(cell[piece], out T v) ? v : default;
            if (++i == values.Length)
                break;
        }
        return true;
    }

    private static void RequirePieces(string key, ReadOnlySpan<char> cell, int needed)
    {
        if (cell.Count(',') + 1 < needed)
            throw new FormatException($"Column '{key}' needs {needed} components: '{cell.ToString()}'");
    }

    private static float StrictFloat(string key, ReadOnlySpan<char> piece) =>
        CellReader.TryFloat(piece, out float v) ? v : throw new FormatException($"Column '{key}' has an unreadable angle: '{piece.ToString()}'");
}

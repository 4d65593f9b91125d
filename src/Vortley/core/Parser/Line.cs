using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Rendering;

namespace Velmora.Parser;

/// <summary>One data row, read through its sheet's header.</summary>
public sealed class Line
{
    public readonly string[] line;
    public readonly Header header;
    public readonly int lineLength;

    public Line(string[] cells, Header header)
    {
        line = cells;
        this.header = header;
        lineLength = cells.Length;
    }

    /// <summary>The cell's text, or null when the column is absent, the row too short or the cell empty.</summary>
    public string? Cell(string key)
    {
        if (!header.GetIdx(key, out int idx) || idx >= lineLength)
            return null;
        var text = line[idx];
        return text.Length == 0 ? null : text;
    }

    [return: NotNullIfNotNull(nameof(def))]
    public string? Get(string key, string? def) => Cell(key) ?? def;

    public bool Get(string key, bool def)
    {
        var text = Cell(key);
        return text == null ? def : string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
    }

    public float Get(string key, float def) =>
        Cell(key) is { } text && CellReader.TryFloat(text, out float value) ? value : def;

    public int Get(string key, int def) =>
        Cell(key) is { } text && CellReader.TryPlainInt(text, out int value) ? value : def;

    public Vector2 Get(string key, Vector2 def)
    {
        if (Components(key, 2) is not { } p)
            return def;
        return new Vector2(Float(p[0]), Float(p[1]));
    }

    public Vector3 Get(string key, Vector3 def)
    {
        if (Components(key, 3) is not { } p)
            return def;
        return new Vector3(Float(p[0]), Float(p[1]), Float(p[2]));
    }

    public Vector2Int Get(string key, Vector2Int def)
    {
        if (Components(key, 2) is not { } p)
            return def;
        return new Vector2Int(Int(p[0]), Int(p[1]));
    }

    public Vector3Int Get(string key, Vector3Int def)
    {
        if (Components(key, 3) is not { } p)
            return def;
        return new Vector3Int(Int(p[0]), Int(p[1]), Int(p[2]));
    }

    public Color Get(string key, Color def) =>
        Cell(key) is { } text && CellReader.TryColor(text, out var color) ? color : def;

    /// <summary>Euler angles in degrees, "x,y,z". A typo in an angle fails the row rather than silently turning to 0.</summary>
    public Quaternion Get(string key, Quaternion def)
    {
        if (Cell(key) is not { } text)
            return def;
        var p = text.Split(',');
        if (p.Length < 3)
            return def;
        return Engine.Euler.ToQuaternion(StrictFloat(key, p[0]), StrictFloat(key, p[1]), StrictFloat(key, p[2]));
    }

    public int[]? GetIntArray(string key) => Cell(key)?.Split(',').Select(Int).ToArray();

    public float[]? GetFloatArray(string key) => Cell(key)?.Split(',').Select(Float).ToArray();

    public override string ToString() => "[Line '" + string.Join(", ", line) + "']";

    private string[]? Components(string key, int count)
    {
        if (Cell(key) is not { } text)
            return null;
        var pieces = text.Split(',');
        if (pieces.Length < count)
            throw new FormatException($"Column '{key}' needs {count} components: '{text}'");
        return pieces;
    }

    private static float Float(string piece) => CellReader.TryFloat(piece, out float v) ? v : 0f;

    private static int Int(string piece) => CellReader.TryInt(piece, out int v) ? v : 0;

    private static float StrictFloat(string key, string piece) =>
        CellReader.TryFloat(piece, out float v) ? v : throw new FormatException($"Column '{key}' has an unreadable angle: '{piece}'");
}

namespace Velmora.Parser;

/// <summary>Two ints, for grid-like sheet values.</summary>
public record struct Vector2Int(int X, int Y);

/// <summary>Three ints, for grid-like sheet values.</summary>
public record struct Vector3Int(int X, int Y, int Z);

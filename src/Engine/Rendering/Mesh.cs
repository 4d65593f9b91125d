using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangles in a left-handed local space: positions, normals, texture coordinates, optional vertex
/// colours and indices. A front face winds clockwise seen from outside, so its normal is
/// cross(b − a, c − a). Immutable once built; <see cref="Id"/> lets a backend keep one GPU copy.
/// </summary>
public sealed class Mesh
{
    private static int nextId;

    private readonly Vector3[] positions;
    private readonly Vector3[] normals;
    private readonly Vector2[] uvs;
    private readonly Color[]? colors;
    private readonly int[] indices;

    /// <summary>Takes ownership of the arrays; <see cref="MeshBuilder"/> is the usual way in.</summary>
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[]? colors, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors != null && colors.Length != positions.Length))
            throw new ArgumentException($"Mesh '{name}': every vertex stream needs {positions.Length} entries.");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': {indices.Length} indices do not make whole triangles.");
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"Mesh '{name}': index {i} is outside the {positions.Length} vertices.");
        }

        Name = name;
        this.positions = positions;
        this.normals = normals;
        this.uvs = uvs;
        this.colors = colors;
        this.indices = indices;
        Id = Interlocked.Increment(ref nextId);
        Bounds = ComputeBounds(positions);
    }

    public int Id { get; }

    public string Name { get; }

    public ReadOnlySpan<Vector3> Positions => positions;

    public ReadOnlySpan<Vector3> Normals => normals;

    public ReadOnlySpan<Vector2> UVs => uvs;

    /// <summary>Empty when the mesh has no vertex colours (they count as white).</summary>
    public ReadOnlySpan<Color> Colors => colors;

    public bool HasColors => colors != null;

    public ReadOnlySpan<int> Indices => indices;

    public int VertexCount => positions.Length;

    public int TriangleCount => indices.Length / 3;

    public Bounds Bounds { get; }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    private static Bounds ComputeBounds(Vector3[] points)
    {
        if (points.Length == 0)
            return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }
}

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

    private readonly MeshStream<Vector3> positions;
    private readonly MeshStream<Vector3> normals;
    private readonly MeshStream<Vector2> uvs;
    private readonly MeshStream<Color>? colors;
    private readonly MeshStream<int> indices;

    /// <summary>Takes ownership of the arrays; <see cref="MeshBuilder"/> is the usual way in.</summary>
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[]? colors, int[] indices)
        : this(name, MeshStream<Vector3>.Of(positions), MeshStream<Vector3>.Of(normals), MeshStream<Vector2>.Of(uvs),
               colors == null ? null : MeshStream<Color>.Of(colors), MeshStream<int>.Of(indices))
    {
    }

    internal Mesh(string name, MeshStream<Vector3> positions, MeshStream<Vector3> normals, MeshStream<Vector2> uvs, MeshStream<Color>? colors,
                  MeshStream<int> indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors is { } c && c.Length != positions.Length))
            throw new ArgumentException($"Mesh '{name}': every vertex stream needs {positions.Length} entries.");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': {indices.Length} indices do not make whole triangles.");
        foreach (int i in indices.Span)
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
        Bounds = ComputeBounds(positions.Span);
    }

    public int Id { get; }

    public string Name { get; }

    // The spans are valid while the mesh is reachable: a big mesh's streams are native memory.
    public ReadOnlySpan<Vector3> Positions => positions.Span;

    public ReadOnlySpan<Vector3> Normals => normals.Span;

    public ReadOnlySpan<Vector2> UVs => uvs.Span;

    /// <summary>Empty when the mesh has no vertex colours (they count as white).</summary>
    public ReadOnlySpan<Color> Colors => colors is { } c ? c.Span : default;

    public bool HasColors => colors != null;

    public ReadOnlySpan<int> Indices => indices.Span;

    public int VertexCount => positions.Length;

    public int TriangleCount => indices.Length / 3;

    public Bounds Bounds { get; }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    private static Bounds ComputeBounds(ReadOnlySpan<Vector3> points)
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

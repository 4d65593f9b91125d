using System.Numerics;

namespace Engine.Rendering;

/// <summary>A mesh and where it goes in a merged mesh: placed by a transform, its colours multiplied by a tint.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Tint)
{
    public MeshPart(Mesh mesh, Matrix4x4 transform) : this(mesh, transform, Color.White) { }
}

/// <summary>
/// Collects flat-shaded faces: every face gets its own vertices with the face's normal, which is
/// what gives the low-poly look. The "Facing" methods pick the winding from a rough outward
/// direction, so generators need not get each face's vertex order right by hand.
/// </summary>
public sealed class MeshBuilder
{
    // Chunked: a merged mesh of thousands of vertices leaves no large arrays behind.
    private readonly MeshChunks<Vector3> positions = new();
    private readonly MeshChunks<Vector3> normals = new();
    private readonly MeshChunks<Vector2> uvs = new();
    private readonly MeshChunks<Color> colors = new();
    private readonly MeshChunks<int> indices = new();
    private bool hasColors;

    /// <summary>Vertex colour of the faces added from now on.</summary>
    public Color Color { get; set; } = Color.White;

    public int VertexCount => positions.Count;

    public int TriangleCount => indices.Count / 3;

    /// <summary>A triangle wound clockwise seen from its front (normal = cross(b − a, c − a)).</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc) =>
        AddTriangle(a, b, c, ua, ub, uc, Color, Color, Color);

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c) =>
        AddTriangle(a, b, c, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1));

    /// <summary>A quad a, b, c, d in the same winding as <see cref="AddTriangle(Vector3,Vector3,Vector3)"/>, as two triangles sharing one normal.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        // The diagonals' cross product averages the two halves of a slightly bent quad.
        var n = SafeNormalize(Vector3.Cross(c - a, d - b));
        int start = positions.Count;
        AddVertex(a, n, ua, Color);
        AddVertex(b, n, ub, Color);
        AddVertex(c, n, uc, Color);
        AddVertex(d, n, ud, Color);
        indices.Add(start);
        indices.Add(start + 1);
        indices.Add(start + 2);
        indices.Add(start);
        indices.Add(start + 2);
        indices.Add(start + 3);
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        AddQuad(a, b, c, d, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));

    /// <summary>A triangle whose front faces roughly along <paramref name="outward"/>, whatever the vertex order.</summary>
    public void AddTriangleFacing(Vector3 outward, Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Color ca, Color cb, Color cc)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0)
            AddTriangle(a, b, c, ua, ub, uc, ca, cb, cc);
        else
            AddTriangle(a, c, b, ua, uc, ub, ca, cc, cb);
    }

    public void AddTriangleFacing(Vector3 outward, Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc) =>
        AddTriangleFacing(outward, a, b, c, ua, ub, uc, Color, Color, Color);

    /// <summary>A quad (its corners in order around it) whose front faces roughly along <paramref name="outward"/>.</summary>
    public void AddQuadFacing(Vector3 outward, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        if (Vector3.Dot(Vector3.Cross(c - a, d - b), outward) >= 0)
            AddQuad(a, b, c, d, ua, ub, uc, ud);
        else
            AddQuad(a, d, c, b, ua, ud, uc, ub);
    }

    /// <summary>Copies a mesh in, moved by <paramref name="transform"/> and with its colours multiplied by <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, in Matrix4x4 transform, Color tint)
    {
        // Normals follow the inverse transpose so non-uniform scales keep them perpendicular.
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        // A mirroring transform turns every face inside out unless the winding flips with it.
        bool mirrored = Determinant3(transform) < 0;
        int start = positions.Count;
        var p = mesh.Positions;
        var n = mesh.Normals;
        var uv = mesh.UVs;
        var c = mesh.Colors;
        for (int i = 0; i < p.Length; i++)
        {
            var color = c.IsEmpty ? tint : Multiply(c[i], tint);
            AddVertex(Vector3.Transform(p[i], transform), SafeNormalize(Vector3.TransformNormal(n[i], normalMatrix)), uv[i], color);
        }
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            indices.Add(start + idx[i]);
            indices.Add(start + (mirrored ? idx[i + 2] : idx[i + 1]));
            indices.Add(start + (mirrored ? idx[i + 1] : idx[i + 2]));
        }
    }

    public void Append(Mesh mesh, in Matrix4x4 transform) => Append(mesh, transform, Color.White);

    public void Append(in MeshPart part) => Append(part.Mesh, part.Transform, part.Tint);

    public Mesh Build(string name) => new(
        name,
        positions.ToStream(),
        normals.ToStream(),
        uvs.ToStream(),
        hasColors ? colors.ToStream() : null,
        indices.ToStream());

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
        hasColors = false;
        Color = Color.White;
    }

    private void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Color ca, Color cb, Color cc)
    {
        var n = SafeNormalize(Vector3.Cross(b - a, c - a));
        int start = positions.Count;
        AddVertex(a, n, ua, ca);
        AddVertex(b, n, ub, cb);
        AddVertex(c, n, uc, cc);
        indices.Add(start);
        indices.Add(start + 1);
        indices.Add(start + 2);
    }

    private void AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        colors.Add(c);
        if (c != Color.White)
            hasColors = true;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) -
        m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) +
        m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-12f ? v / length : Vector3.UnitY;
    }
}

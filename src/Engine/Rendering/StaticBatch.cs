using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Merges the meshes of things that never move into few meshes at build time, transforms baked in,
/// so the world pass draws each material once. A long stretch of scenery can be cut into cells
/// along z (each triangle goes to the cell of its centre), so the parts out of view or past the
/// fade are still left out.
/// </summary>
public static class StaticBatch
{
    /// <summary>
    /// The parts (drawn with one material) as one mesh per occupied cell, nearest cell to +z first.
    /// </summary>
    /// <param name="cellLength">Length along z of a cell; 0 or less gives one mesh.</param>
    public static List<Mesh> Merge(string name, ReadOnlySpan<MeshPart> parts, float cellLength = 0f)
    {
        var cells = new SortedDictionary<int, Part>(Comparer<int>.Create(static (a, b) => b.CompareTo(a)));
        foreach (var part in parts)
            AddTriangles(part, cellLength, cells);
        var meshes = new List<Mesh>(cells.Count);
        foreach (var (cell, part) in cells)
            meshes.Add(part.Build(cellLength > 0 ? $"{name} {cell}" : name));
        return meshes;
    }

    /// <summary>
    /// Replaces the enabled renderers under <paramref name="root"/> (inactive ones too) that cast no
    /// blob shadow by merged ones under the root, one per material and cell. Casters are left alone:
    /// one blob under a merged mesh would not be the blobs under its parts.
    /// </summary>
    /// <returns>The renderers made.</returns>
    public static List<MeshRenderer> Combine(GameObject root, float cellLength = 0f)
    {
        var found = new List<MeshRenderer>();
        root.GetComponentsInChildren(found, includeInactive: true);
        Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var toRoot);

        var groups = new Dictionary<Material, List<MeshPart>>();
        var order = new List<Material>();
        foreach (var r in found)
        {
            if (!r.Enabled || r.Mesh is not { } mesh || r.Material is not { } material || r.CastsShadow && material.CastsShadow)
                continue;
            if (!groups.TryGetValue(material, out var parts))
            {
                groups.Add(material, parts = []);
                order.Add(material);
            }
            parts.Add(new MeshPart(mesh, r.Transform.LocalToWorldMatrix * toRoot));
            // Nothing left to draw from the moment it is merged; the component goes at the next flush.
            r.Mesh = null;
            r.Runtime.Destroy(r);
        }

        var made = new List<MeshRenderer>();
        foreach (var material in order)
        {
            foreach (var mesh in Merge("Static " + material.Name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(groups[material]), cellLength))
            {
                var renderer = root.CreateChild(mesh.Name).AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.Material = material;
                renderer.CastsShadow = false;
                made.Add(renderer);
            }
        }
        return made;
    }

    private static void AddTriangles(in MeshPart placed, float cellLength, SortedDictionary<int, Part> cells)
    {
        var mesh = placed.Mesh;
        var transform = placed.Transform;
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        // A mirroring transform turns every face inside out unless the winding flips with it.
        bool mirrored = Determinant3(transform) < 0;
        var positions = new Vector3[mesh.VertexCount];
        for (int i = 0; i < positions.Length; i++)
            positions[i] = Vector3.Transform(mesh.Positions[i], transform);

        var indices = mesh.Indices;
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[mirrored ? t + 2 : t + 1], c = indices[mirrored ? t + 1 : t + 2];
            int cell = cellLength > 0 ? (int)MathF.Floor((positions[a].Z + positions[b].Z + positions[c].Z) / 3f / cellLength) : 0;
            if (!cells.TryGetValue(cell, out var part))
                cells.Add(cell, part = new Part());
            part.AddTriangle(placed, positions, normalMatrix, a, b, c);
        }
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) -
        m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) +
        m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    /// <summary>The triangles of one cell, each vertex of a placed mesh copied once.</summary>
    private sealed class Part
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<Color> colors = [];
        private readonly List<int> indices = [];
        // Where each vertex of the part being placed now went; one part's triangles all come before the next one's.
        private readonly Dictionary<int, int> copied = [];
        private Vector3[]? placing;
        private bool hasColors;

        public void AddTriangle(in MeshPart part, Vector3[] placed, in Matrix4x4 normalMatrix, int a, int b, int c)
        {
            if (!ReferenceEquals(placing, placed))
            {
                copied.Clear();
                placing = placed;
                hasColors |= part.Mesh.HasColors || part.Tint != Color.White;
            }
            indices.Add(Copy(part, placed, normalMatrix, a));
            indices.Add(Copy(part, placed, normalMatrix, b));
            indices.Add(Copy(part, placed, normalMatrix, c));
        }

        private int Copy(in MeshPart part, Vector3[] placed, in Matrix4x4 normalMatrix, int vertex)
        {
            if (copied.TryGetValue(vertex, out int at))
                return at;
            var mesh = part.Mesh;
            at = positions.Count;
            positions.Add(placed[vertex]);
            var n = Vector3.TransformNormal(mesh.Normals[vertex], normalMatrix);
            float length = n.Length();
            normals.Add(length > 1e-12f ? n / length : Vector3.UnitY);
            uvs.Add(mesh.UVs[vertex]);
            var c = mesh.HasColors ? mesh.Colors[vertex] : Color.White;
            colors.Add(new Color(c.R * part.Tint.R, c.G * part.Tint.G, c.B * part.Tint.B, c.A * part.Tint.A));
            copied.Add(vertex, at);
            return at;
        }

        public Mesh Build(string name) => new(name, [.. positions], [.. normals], [.. uvs], hasColors ? [.. colors] : null, [.. indices]);
    }
}

using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

public static partial class MeshGenerator
{
    /// <summary>
    /// <see cref="Combine"/> without the faces nothing can see: every triangle that lies wholly inside
    /// another part that is a closed convex solid (a sphere, a box, a capsule...), or inside one of
    /// <paramref name="covers"/>, is left out. Covers are closed convex solids drawn elsewhere, opaque,
    /// fixed to this mesh (another material on the same bone, the ground under scenery); they are not
    /// added. Parts that are not closed and convex are kept whole and hide nothing.
    /// </summary>
    public static Mesh CombineVisible(string name, ReadOnlySpan<MeshPart> parts, ReadOnlySpan<MeshPart> covers)
    {
        var solids = new ConvexSolid?[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            solids[i] = ConvexSolid.Of(parts[i]);
        var hiders = new ConvexSolid[covers.Length];
        for (int i = 0; i < covers.Length; i++)
            hiders[i] = ConvexSolid.Of(covers[i]) ?? throw new ArgumentException($"Cover {i} ({covers[i].Mesh.Name}) is not a closed convex solid.", nameof(covers));

        var b = new MeshBuilder();
        for (int i = 0; i < parts.Length; i++)
            AppendVisible(b, parts[i], i, solids, hiders);
        return b.Build(name);
    }

    /// <summary><see cref="Combine"/> without the triangles buried inside another of the parts.</summary>
    public static Mesh CombineVisible(string name, params ReadOnlySpan<MeshPart> parts) => CombineVisible(name, parts, default);

    /// <summary>The part's triangles, placed as <see cref="MeshBuilder.Append(in MeshPart)"/> places them, but those buried left out.</summary>
    private static void AppendVisible(MeshBuilder b, in MeshPart part, int own, ConvexSolid?[] solids, ConvexSolid[] covers)
    {
        var mesh = part.Mesh;
        var transform = part.Transform;
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        bool mirrored = Determinant3(transform) < 0;
        var p = mesh.Positions;
        var n = mesh.Normals;
        var uv = mesh.UVs;
        var c = mesh.Colors;
        var idx = mesh.Indices;
        var placed = ArrayPool<Vector3>.Shared.Rent(p.Length);
        try
        {
            for (int v = 0; v < p.Length; v++)
                placed[v] = Vector3.Transform(p[v], transform);
            for (int t = 0; t < idx.Length; t += 3)
            {
                int ia = idx[t], ib = mirrored ? idx[t + 2] : idx[t + 1], ic = mirrored ? idx[t + 1] : idx[t + 2];
                var (pa, pb, pc) = (placed[ia], placed[ib], placed[ic]);
                if (Buried(pa, pb, pc, own, solids, covers))
                    continue;
                var outward = Vector3.TransformNormal(n[ia] + n[ib] + n[ic], normalMatrix);
                var (ca, cb, cc) = c.IsEmpty ? (part.Tint, part.Tint, part.Tint) : (Tinted(c[ia], part.Tint), Tinted(c[ib], part.Tint), Tinted(c[ic], part.Tint));
                b.AddTriangleFacing(outward, pa, pb, pc, uv[ia], uv[ib], uv[ic], ca, cb, cc);
            }
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(placed);
        }
    }

    private static Color Tinted(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) -
        m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) +
        m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    private static bool Buried(Vector3 a, Vector3 b, Vector3 c, int own, ConvexSolid?[] solids, ConvexSolid[] covers)
    {
        var normal = Vector3.Cross(b - a, c - a);
        for (int j = 0; j < solids.Length; j++)
        {
            if (j != own && solids[j] is { } solid && solid.Holds(a, b, c, normal))
                return true;
        }
        foreach (var cover in covers)
        {
            if (cover.Holds(a, b, c, normal))
                return true;
        }
        return false;
    }

    /// <summary>A closed convex mesh, placed, as the planes of its faces, each facing out.</summary>
    private sealed class ConvexSolid
    {
        // Whether a mesh is closed and convex is found once per mesh, in its own space: a placing
        // transform keeps both, and moves the planes.
        private static readonly ConditionalWeakTable<Mesh, LocalShape> Shapes = [];

        private readonly Vector4[] planes;
        private readonly Vector3 min, max;
        private readonly float tolerance;

        private ConvexSolid(Vector4[] planes, Vector3 min, Vector3 max, float tolerance)
        {
            this.planes = planes;
            this.min = min;
            this.max = max;
            this.tolerance = tolerance;
        }

        /// <summary>The solid the placed part bounds, or null when its mesh is open or not convex.</summary>
        public static ConvexSolid? Of(in MeshPart part)
        {
            var shape = Shapes.GetValue(part.Mesh, LocalShape.Of);
            if (shape.Planes == null)
                return null;
            var transform = part.Transform;
            if (!Matrix4x4.Invert(transform, out var inverse))
                return null;
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var planes = new Vector4[shape.Planes.Length];
            for (int i = 0; i < planes.Length; i++)
            {
                var (normal, point) = shape.Planes[i];
                var n = Vector3.Normalize(Vector3.TransformNormal(normal, normalMatrix));
                planes[i] = new Vector4(n, Vector3.Dot(n, Vector3.Transform(point, transform)));
            }
            var bounds = part.Mesh.Bounds.Transform(transform);
            float size = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
            // Rounding in the generators and the transform stays far below this.
            return new ConvexSolid(planes, bounds.Min, bounds.Max, 2e-5f * MathF.Max(size, 1f));
        }

        /// <summary>
        /// Whether the triangle is inside, on the surface counting as inside only where the triangle
        /// faces into the solid: two solids pressed face to face hide each other's faces there, but a
        /// face lying on the solid's own face and facing the same way stays.
        /// </summary>
        public bool Holds(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
        {
            var lo = Vector3.Min(a, Vector3.Min(b, c));
            var hi = Vector3.Max(a, Vector3.Max(b, c));
            var slack = new Vector3(tolerance);
            if (Vector3.LessThanAny(lo, min - slack) || Vector3.GreaterThanAny(hi, max + slack))
                return false;
            var centre = (a + b + c) / 3f;
            foreach (var plane in planes)
            {
                var n = new Vector3(plane.X, plane.Y, plane.Z);
                if (Vector3.Dot(n, a) - plane.W > tolerance || Vector3.Dot(n, b) - plane.W > tolerance || Vector3.Dot(n, c) - plane.W > tolerance)
                    return false;
                if (Vector3.Dot(n, centre) - plane.W > -tolerance && Vector3.Dot(n, normal) >= 0)
                    return false;
            }
            return true;
        }

        /// <summary>A mesh's face planes in its own space (a normal and a point on each), or none when it is open or not convex.</summary>
        private sealed record LocalShape((Vector3 Normal, Vector3 Point)[]? Planes)
        {
            public static LocalShape Of(Mesh mesh)
            {
                var p = mesh.Positions;
                var idx = mesh.Indices;
                float size = MathF.Max(mesh.Bounds.Size.X, MathF.Max(mesh.Bounds.Size.Y, mesh.Bounds.Size.Z));
                if (idx.Length < 12 || !(size > 0f) || !Closed(p, idx, size))
                    return new LocalShape((ValueTuple<Vector3, Vector3>[]?)null);
                float tolerance = 2e-5f * MathF.Max(size, 1f);
                var planes = new List<(Vector3, Vector3)>(idx.Length / 3);
                Vector4 last = default;
                for (int t = 0; t < idx.Length; t += 3)
                {
                    var (a, b, c) = (p[idx[t]], p[idx[t + 1]], p[idx[t + 2]]);
                    var cross = Vector3.Cross(b - a, c - a);
                    float length = cross.Length();
                    if (length < 1e-12f)
                        continue;
                    var n = cross / length;
                    var plane = new Vector4(n, Vector3.Dot(n, a));
                    // Two triangles of one flat quad give the same plane.
                    if (planes.Count > 0 && Same(last, plane, tolerance))
                        continue;
                    foreach (var v in p)
                    {
                        if (Vector3.Dot(n, v) - plane.W > tolerance)
                            return new LocalShape((ValueTuple<Vector3, Vector3>[]?)null);
                    }
                    planes.Add((n, a));
                    last = plane;
                }
                return new LocalShape([.. planes]);
            }

            private static bool Same(Vector4 p, Vector4 q, float tolerance) =>
                Vector3.Dot(new Vector3(p.X, p.Y, p.Z), new Vector3(q.X, q.Y, q.Z)) > 1f - 1e-6f && MathF.Abs(p.W - q.W) <= tolerance;

            /// <summary>Every edge is met by the reverse edge of another face: no gap lets a view inside.</summary>
            private static bool Closed(ReadOnlySpan<Vector3> p, ReadOnlySpan<int> idx, float size)
            {
                float step = size * 1e-5f;
                var edges = new Dictionary<(Key, Key), int>(idx.Length);
                for (int t = 0; t < idx.Length; t += 3)
                {
                    for (int e = 0; e < 3; e++)
                    {
                        var from = new Key(p[idx[t + e]], step);
                        var to = new Key(p[idx[t + (e + 1) % 3]], step);
                        if (from == to)
                            continue;
                        // A matching reverse edge cancels this one; what is left at the end has no neighbour.
                        if (edges.TryGetValue((to, from), out int count))
                        {
                            if (count == 1)
                                edges.Remove((to, from));
                            else
                                edges[(to, from)] = count - 1;
                        }
                        else
                        {
                            edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
                        }
                    }
                }
                return edges.Count == 0;
            }
        }

        private readonly record struct Key(long X, long Y, long Z)
        {
            public Key(Vector3 v, float step) : this((long)MathF.Round(v.X / step), (long)MathF.Round(v.Y / step), (long)MathF.Round(v.Z / step)) { }
        }
    }
}

using System.Numerics;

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
        var placed = new Mesh[parts.Length];
        var solids = new ConvexSolid?[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            placed[i] = Placed(parts[i]);
            solids[i] = ConvexSolid.Of(placed[i]);
        }
        var hiders = new ConvexSolid[covers.Length];
        for (int i = 0; i < covers.Length; i++)
            hiders[i] = ConvexSolid.Of(Placed(covers[i])) ?? throw new ArgumentException($"Cover {i} ({covers[i].Mesh.Name}) is not a closed convex solid.", nameof(covers));

        var b = new MeshBuilder();
        for (int i = 0; i < placed.Length; i++)
        {
            var mesh = placed[i];
            var p = mesh.Positions;
            var n = mesh.Normals;
            var uv = mesh.UVs;
            var c = mesh.Colors;
            var idx = mesh.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                int ia = idx[t], ib = idx[t + 1], ic = idx[t + 2];
                var (pa, pb, pc) = (p[ia], p[ib], p[ic]);
                if (Buried(pa, pb, pc, i, solids, hiders))
                    continue;
                var (ca, cb, cc) = c.IsEmpty ? (Color.White, Color.White, Color.White) : (c[ia], c[ib], c[ic]);
                b.AddTriangleFacing(n[ia] + n[ib] + n[ic], pa, pb, pc, uv[ia], uv[ib], uv[ic], ca, cb, cc);
            }
        }
        return b.Build(name);
    }

    /// <summary><see cref="Combine"/> without the triangles buried inside another of the parts.</summary>
    public static Mesh CombineVisible(string name, params ReadOnlySpan<MeshPart> parts) => CombineVisible(name, parts, default);

    private static Mesh Placed(in MeshPart part)
    {
        var b = new MeshBuilder();
        b.Append(part);
        return b.Build(part.Mesh.Name);
    }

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

    /// <summary>A closed convex mesh as the planes of its faces, each facing out.</summary>
    private sealed class ConvexSolid
    {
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

        /// <summary>The solid <paramref name="mesh"/> bounds, or null when it is open or not convex.</summary>
        public static ConvexSolid? Of(Mesh mesh)
        {
            var p = mesh.Positions;
            var idx = mesh.Indices;
            if (idx.Length < 12)
                return null;
            var bounds = mesh.Bounds;
            float size = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
            if (!(size > 0f))
                return null;
            // Rounding in the generators and the transform stays far below this.
            float tolerance = 2e-5f * MathF.Max(size, 1f);
            if (!Closed(p, idx, size))
                return null;

            var planes = new List<Vector4>(idx.Length / 3);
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
                if (planes.Count > 0 && Same(planes[^1], plane, tolerance))
                    continue;
                foreach (var v in p)
                {
                    if (Vector3.Dot(n, v) - plane.W > tolerance)
                        return null;
                }
                planes.Add(plane);
            }
            return new ConvexSolid([.. planes], bounds.Min, bounds.Max, tolerance);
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

        private readonly record struct Key(long X, long Y, long Z)
        {
            public Key(Vector3 v, float step) : this((long)MathF.Round(v.X / step), (long)MathF.Round(v.Y / step), (long)MathF.Round(v.Z / step)) { }
        }
    }
}

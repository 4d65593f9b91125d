using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = Engine.Rendering.Mesh;
using NativeMesh = Raylib_cs.Mesh;

namespace Engine.Raylib.World;

/// <summary>
/// One GPU copy of each engine mesh, uploaded on first use. A copy whose engine mesh has been
/// collected is freed by <see cref="Sweep"/>, the rest when the cache is disposed.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private readonly Dictionary<int, Entry> meshes = [];
    private readonly List<int> dead = [];

    public int Count => meshes.Count;

    public NativeMesh Get(EngineMesh mesh)
    {
        if (meshes.TryGetValue(mesh.Id, out var entry))
            return entry.Native;
        var native = Upload(mesh);
        meshes.Add(mesh.Id, new Entry(native, new WeakReference<EngineMesh>(mesh)));
        return native;
    }

    /// <summary>Frees the GPU copies of meshes nothing refers to any more.</summary>
    public void Sweep()
    {
        foreach (var (id, entry) in meshes)
        {
            if (!entry.Source.TryGetTarget(out _))
                dead.Add(id);
        }
        foreach (int id in dead)
        {
            UnloadMesh(meshes[id].Native);
            meshes.Remove(id);
        }
        dead.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in meshes.Values)
            UnloadMesh(entry.Native);
        meshes.Clear();
    }

    /// <summary>
    /// Copies a mesh into raylib's buffers, welded: vertices that agree in position, texture
    /// coordinate and colour become one, since the shaders work each face's normal out per pixel and
    /// take none from the vertices. The mirror in the model matrix reverses the on-screen winding, so
    /// each triangle is reversed here. raylib indices are 16-bit: bigger meshes go unindexed.
    /// </summary>
    public static NativeMesh Upload(EngineMesh mesh)
    {
        var welded = MeshWeld.Of(mesh);
        bool indexed = welded.VertexCount <= ushort.MaxValue;
        var src = mesh.Indices;
        int vertexCount = indexed ? welded.VertexCount : src.Length;
        var m = new NativeMesh(vertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocTexCoords();
        if (mesh.HasColors)
            m.AllocColors();

        var positions = m.VerticesAs<Vector3>();
        var uvs = m.TexCoordsAs<Vector2>();
        var colors = mesh.HasColors ? m.ColorsAs<Raylib_cs.Color>() : default;
        if (indexed)
        {
            for (int v = 0; v < welded.VertexCount; v++)
                CopyVertex(mesh, welded.Source[v], v, positions, uvs, colors);
            m.AllocIndices();
            var indices = m.IndicesAs<ushort>();
            for (int t = 0; t < src.Length; t += 3)
            {
                indices[t] = (ushort)welded.Remap[src[t]];
                indices[t + 1] = (ushort)welded.Remap[src[t + 2]];
                indices[t + 2] = (ushort)welded.Remap[src[t + 1]];
            }
        }
        else
        {
            for (int t = 0; t < src.Length; t += 3)
            {
                for (int k = 0; k < 3; k++)
                    CopyVertex(mesh, src[t + (k == 0 ? 0 : 3 - k)], t + k, positions, uvs, colors);
            }
        }

        UploadMesh(ref m, false);
        return m;
    }

    private static void CopyVertex(EngineMesh mesh, int from, int to, Span<Vector3> positions, Span<Vector2> uvs, Span<Raylib_cs.Color> colors)
    {
        positions[to] = mesh.Positions[from];
        uvs[to] = mesh.UVs[from];
        if (mesh.HasColors)
            colors[to] = ToBytes(mesh.Colors[from]);
    }

    private static Raylib_cs.Color ToBytes(Engine.Rendering.Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    private readonly record struct Entry(NativeMesh Native, WeakReference<EngineMesh> Source);
}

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
    /// Copies a mesh into raylib's buffers. The mirror in the model matrix reverses the on-screen
    /// winding, so each triangle is reversed here. raylib indices are 16-bit: bigger meshes go unindexed.
    /// </summary>
    public static NativeMesh Upload(EngineMesh mesh)
    {
        var src = mesh.Indices;
        bool indexed = mesh.VertexCount <= ushort.MaxValue;
        int vertexCount = indexed ? mesh.VertexCount : src.Length;
        var m = new NativeMesh(vertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        if (mesh.HasColors)
            m.AllocColors();

        var positions = m.VerticesAs<Vector3>();
        var normals = m.NormalsAs<Vector3>();
        var uvs = m.TexCoordsAs<Vector2>();
        var colors = mesh.HasColors ? m.ColorsAs<Raylib_cs.Color>() : default;

        if (indexed)
        {
            mesh.Positions.CopyTo(positions);
            mesh.Normals.CopyTo(normals);
            mesh.UVs.CopyTo(uvs);
            if (mesh.HasColors)
            {
                for (int i = 0; i < mesh.VertexCount; i++)
                    colors[i] = ToBytes(mesh.Colors[i]);
            }
            m.AllocIndices();
            var indices = m.IndicesAs<ushort>();
            for (int t = 0; t < src.Length; t += 3)
            {
                indices[t] = (ushort)src[t];
                indices[t + 1] = (ushort)src[t + 2];
                indices[t + 2] = (ushort)src[t + 1];
            }
        }
        else
        {
            for (int t = 0; t < src.Length; t += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    int from = src[t + (k == 0 ? 0 : 3 - k)];
                    positions[t + k] = mesh.Positions[from];
                    normals[t + k] = mesh.Normals[from];
                    uvs[t + k] = mesh.UVs[from];
                    if (mesh.HasColors)
                        colors[t + k] = ToBytes(mesh.Colors[from]);
                }
            }
        }

        UploadMesh(ref m, false);
        return m;
    }

    private static Raylib_cs.Color ToBytes(Engine.Rendering.Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    private readonly record struct Entry(NativeMesh Native, WeakReference<EngineMesh> Source);
}

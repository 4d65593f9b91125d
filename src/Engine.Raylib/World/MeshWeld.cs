using System.Numerics;
using EngineColor = Engine.Rendering.Color;
using EngineMesh = Engine.Rendering.Mesh;

namespace Engine.Raylib.World;

/// <summary>
/// A mesh's vertices with the copies that differ only in their normal merged: flat shading gives
/// every face its own three vertices, and without normals most of them are the same point.
/// </summary>
internal readonly struct MeshWeld
{
    /// <summary>For each welded vertex, the mesh vertex it was first seen as.</summary>
    public readonly int[] Source;

    /// <summary>For each mesh vertex, its welded vertex.</summary>
    public readonly int[] Remap;

    public int VertexCount => Source.Length;

    private MeshWeld(int[] source, int[] remap)
    {
        Source = source;
        Remap = remap;
    }

    public static MeshWeld Of(EngineMesh mesh)
    {
        var positions = mesh.Positions;
        var uvs = mesh.UVs;
        var colors = mesh.Colors;
        bool hasColors = mesh.HasColors;
        var firstOf = new Dictionary<(Vector3, Vector2, EngineColor), int>(mesh.VertexCount);
        var remap = new int[mesh.VertexCount];
        var source = new List<int>(mesh.VertexCount / 2);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var key = (positions[i], uvs[i], hasColors ? colors[i] : default);
            if (!firstOf.TryGetValue(key, out int at))
            {
                at = source.Count;
                source.Add(i);
                firstOf.Add(key, at);
            }
            remap[i] = at;
        }
        return new MeshWeld([.. source], remap);
    }
}

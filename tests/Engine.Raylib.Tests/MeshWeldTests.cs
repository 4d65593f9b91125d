using System.Numerics;
using Engine.Raylib.World;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

public sealed class MeshWeldTests
{
    public static TheoryData<string, int> Meshes => new()
    {
        // A sphere's faces meet at shared corners; a box's faces share a corner only where their texture corners agree.
        { "icosphere", 42 },
        { "box", 16 },
        { "two-tone", 6 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Welding_merges_copies_of_a_corner_and_keeps_every_triangle_as_it_was(string name, int expectedVertices)
    {
        var mesh = Make(name);
        var weld = MeshWeld.Of(mesh);

        Assert.Equal(expectedVertices, weld.VertexCount);
        var indices = mesh.Indices;
        for (int i = 0; i < indices.Length; i++)
        {
            int original = indices[i];
            int kept = weld.Source[weld.Remap[original]];
            Assert.Equal(mesh.Positions[original], mesh.Positions[kept]);
            Assert.Equal(mesh.UVs[original], mesh.UVs[kept]);
            if (mesh.HasColors)
                Assert.Equal(mesh.Colors[original], mesh.Colors[kept]);
        }
    }

    private static Mesh Make(string name) => name switch
    {
        "icosphere" => MeshGenerator.Icosphere(1f, 1),
        "box" => MeshGenerator.Box(Vector3.One),
        // Two triangles on one square that share an edge but not a colour: the edge stays doubled.
        _ => new Mesh(name,
            [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            [.. Enumerable.Repeat(Vector3.UnitZ, 6)],
            [.. Enumerable.Repeat(Vector2.Zero, 6)],
            [Color.White, Color.White, Color.White, Color.Black, Color.Black, Color.Black],
            [0, 1, 2, 3, 4, 5]),
    };
}

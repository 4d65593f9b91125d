/*
 * Checks that static batching changes how meshes are grouped but not what is drawn. Both tests
 * write each triangle as text in world space, sort the lists and compare those from before and
 * after, so the order of triangles and vertices does not matter. The first test merges mesh parts
 * directly, the second combines the renderers below an object in a running scene.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Graphics;

public sealed class StaticBatchTests : IDisposable
{
    private readonly Harness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>Every triangle as its three world corners, normal and colours, rounded so float noise does not count.</summary>
    private static List<string> Triangles(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        var builder = new MeshBuilder();
        builder.Append(mesh, transform, tint);
        return Triangles(builder.Build("placed"));
    }

    /// <summary>
    /// Gives a sorted list with one line per triangle, so two meshes can be compared as collections
    /// in which duplicates count.
    /// </summary>
    private static List<string> Triangles(Mesh mesh)
    {
        var result = new List<string>();
        var p = mesh.Positions.ToArray();
        var n = mesh.Normals.ToArray();
        var idx = mesh.Indices.ToArray();
        for (int t = 0; t < idx.Length; t += 3)
        {
            var corners = new[] { idx[t], idx[t + 1], idx[t + 2] };
            // The same triangle may start at any corner; start at the smallest for comparison.
            var text = corners.Select(i => $"{R(p[i])}|{R(n[i])}|{ColorOf(mesh, i)}").ToArray();
            // Only the starting corner changes; the cyclic order is kept. A triangle wound the
            // other way therefore still gives a different line.
            int first = Array.IndexOf(text, text.Min(StringComparer.Ordinal));
            result.Add(string.Join(" ; ", text[first..].Concat(text[..first])));
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    private static string ColorOf(Mesh mesh, int i)
    {
        // A mesh without colours reads as white, so it equals one that stores white for each
        // vertex.
        var c = mesh.HasColors ? mesh.Colors[i] : Color.White;
        return $"{c.R:F3},{c.G:F3},{c.B:F3},{c.A:F3}";
    }

    private static string R(Vector3 v) => $"{v.X:F3},{v.Y:F3},{v.Z:F3}";

    private static readonly Mesh Box = MeshGenerator.BevelledBox(new Vector3(1, 2, 1), 0.1f);
    private static readonly Mesh Ball = MeshGenerator.Icosphere(0.5f, 1);

    /// <summary>
    /// Length 0 puts everything into one mesh; a positive length splits the parts into cells along
    /// z.
    /// </summary>
    public static TheoryData<float> CellLengths => [0f, 3f];

    [Theory]
    [MemberData(nameof(CellLengths))]
    public void Merged_parts_keep_every_triangle_in_place_with_its_normal_and_colour(float cellLength)
    {
        MeshPart[] parts =
        [
            new(Box, Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(2, 0, -1), new Color(1f, 0.5f, 0.25f)),
            new(Ball, Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateTranslation(-3, 1, -7.5f)),
            // A mirror: winding and normals must still face out.
            new(Box, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0, 0, -5)),
        ];
        // Each part is placed on its own here, giving a reference that does not depend on the
        // merge.
        var expected = parts.SelectMany(p => Triangles(p.Mesh, p.Transform, p.Tint)).Order(StringComparer.Ordinal).ToList();

        var merged = StaticBatch.Merge("Static", parts, cellLength);

        Assert.Equal(expected, merged.SelectMany(Triangles).Order(StringComparer.Ordinal).ToList());
        if (cellLength > 0)
        {
            // Cells of 3 m along z: the parts at z −1, −5 and −7.5 land in three meshes, nearest first.
            Assert.Equal(3, merged.Count);
            Assert.True(merged[0].Bounds.Center.Z > merged[1].Bounds.Center.Z && merged[1].Bounds.Center.Z > merged[2].Bounds.Center.Z);
        }
        else
        {
            Assert.Single(merged);
        }
    }

    [Fact]
    public void Combining_replaces_shadowless_renderers_with_one_per_material_and_leaves_casters_alone()
    {
        var root = h.Runtime.CreateObject("Level");
        // The root is moved off the origin so that mixing up root space and world space would
        // shift the triangles and fail the test.
        root.Transform.Position = new Vector3(0, 0, 3);
        var grey = new Material(new Color(0.5f, 0.5f, 0.5f)) { CastsShadow = false };
        var blue = new Material(new Color(0, 0, 1)) { CastsShadow = false };
        var caster = new Material(Color.White);

        MeshRenderer Place(string name, Mesh mesh, Material material, Vector3 at, Transform? parent = null)
        {
            var go = parent == null ? root.CreateChild(name) : h.Runtime.CreateObject(name, parent);
            go.Transform.LocalPosition = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            return r;
        }

        var a = Place("post", Box, grey, new Vector3(1, 0, 0));
        // The block hangs below the post, not directly under the root, so the search has to go
        // deeper than one level and apply both transforms.
        var b = Place("block", Ball, grey, new Vector3(0, 0, 2), a.Transform);
        var c = Place("sign", Box, blue, new Vector3(-1, 0, 0));
        var d = Place("prop", Ball, caster, new Vector3(0, 1, 0));
        // Taken before Combine, while the original renderers are still in place.
        var expectedGrey = Triangles(Box, a.Transform.LocalToWorldMatrix, Color.White).Concat(Triangles(Ball, b.Transform.LocalToWorldMatrix, Color.White))
            .Order(StringComparer.Ordinal).ToList();

        var made = StaticBatch.Combine(root);
        // One frame runs before the old renderers are looked for, so the checks below see the
        // scene as it is after an update.
        h.Runtime.Step(1f / 60);

        // One renderer per material, in the order in which the materials first appear under the
        // root.
        Assert.Equal([grey, blue], made.Select(r => r.Material));
        Assert.Equal(expectedGrey, Triangles(MeshBuilderWorld(made[0])));
        Assert.Equal(Triangles(Box, c.Transform.LocalToWorldMatrix, Color.White), Triangles(MeshBuilderWorld(made[1])));
        Assert.Null(a.GameObject.GetComponent<MeshRenderer>());
        Assert.Null(c.GameObject.GetComponent<MeshRenderer>());
        // The material that casts a shadow keeps its own renderer, the same instance with its mesh
        // unchanged.
        Assert.Same(d, d.GameObject.GetComponent<MeshRenderer>());
        Assert.Equal(Ball, d.Mesh);
    }

    // A merged renderer's mesh is in the root's space; placed by its own transform it is back in the world.
    private static Mesh MeshBuilderWorld(MeshRenderer r)
    {
        var builder = new MeshBuilder();
        // A white tint multiplies by one and leaves the merged colours as they are.
        builder.Append(r.Mesh!, r.Transform.LocalToWorldMatrix, Color.White);
        return builder.Build("world");
    }
}

using System.Numerics;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>
/// The meshes of a theme's rails, posts and stacks of blocks beside the belt, built once per theme.
/// Most is merged and cut into cells along the belt; the pieces near the hole each get a mesh of
/// their own, because there they lie outside the play camera's view, which only reaches past the
/// belt's edges further out: a small mesh out of view is left out of the frame, a cell is not.
/// </summary>
public static class SceneryMeshes
{
    /// <summary>The length along the belt of one cell of the merged scenery.</summary>
    public const float CellLength = 20f;

    /// <summary>Pieces nearer the hole than this are meshes of their own.</summary>
    public const float NearZ = -13.5f;

    /// <summary>The merged cells, nearest first, and the pieces near the hole.</summary>
    public sealed record Set(List<Mesh> Cells, List<Mesh> Near);

    private static readonly Dictionary<int, Set> Built = [];

    public static Set For(LevelTheme theme)
    {
        lock (Built)
        {
            if (!Built.TryGetValue(theme.Index, out var set))
                Built[theme.Index] = set = Build(theme);
            return set;
        }
    }

    /// <summary>One thing beside the belt: its parts, what hides their buried faces, and where it stands along the belt.</summary>
    private sealed record Piece(string Name, float Z, MeshPart[] Parts, MeshPart[] Covers);

    private static Set Build(LevelTheme theme)
    {
        var far = new List<MeshPart>();
        var near = new List<Mesh>();
        foreach (var piece in Pieces(theme))
        {
            var mesh = MeshGenerator.CombineVisible(piece.Name, piece.Parts, piece.Covers);
            if (piece.Z > NearZ)
                near.Add(mesh);
            else
                far.Add(new MeshPart(mesh, Matrix4x4.Identity));
        }
        return new Set(StaticBatch.Merge("Scenery", System.Runtime.InteropServices.CollectionsMarshal.AsSpan(far), CellLength), near);
    }

    /// <summary>A slab under the floor: every camera is above the floor, so the undersides on it are never seen.</summary>
    private static readonly MeshPart Ground = new(MeshGenerator.Box(new Vector3(80f, 1f, 200f)), Matrix4x4.CreateTranslation(0, -0.5f, -50f));

    private static readonly float[] Sides = [-1f, 1f];

    /// <summary>
    /// A ball of eight sides like the post under it, in five bands: round at the 10 to 20 pixels
    /// a post's top is across, and its lowest band goes inside the post.
    /// </summary>
    private static Mesh Ball(float radius)
    {
        var profile = new Vector2[6];
        for (int i = 0; i < profile.Length; i++)
        {
            float a = MathF.PI * (i / 5f - 0.5f);
            profile[i] = new Vector2(i is 0 or 5 ? 0 : radius * MathF.Cos(a), radius * MathF.Sin(a));
        }
        return MeshGenerator.Revolve(profile, 8);
    }

    private static IEnumerable<Piece> Pieces(LevelTheme t)
    {
        static Matrix4x4 at(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
        float length = LevelTemplates.RailLength;
        float railX = LevelTemplates.RailX, railEnd = LevelTemplates.RailEnd, railHeight = LevelTemplates.RailHeight;
        var bar = MeshGenerator.BevelledBox(new Vector3(LevelTemplates.RailWidth, railHeight, length), 0.05f);
        var edge = MeshGenerator.Box(new Vector3(0.14f, 0.03f, length));
        var endPost = MeshGenerator.Cylinder(0.2f, 0.62f, 10);
        var endCap = MeshGenerator.Icosphere(0.21f, 1);
        foreach (float sign in Sides)
        {
            float x = sign * railX;
            float z = railEnd - length * 0.5f;
            yield return new Piece("Rail", z,
            [
                new(bar, at(x, railHeight * 0.5f, z), t.Rail),
                // A dark seam where the belt meets the floor.
                new(edge, at(sign * (LevelTemplates.BeltWidth * 0.5f + 0.03f), 0.015f, z), PropMeshes.Shade(t.Belt, 0.5f)),
            ], [Ground]);
            yield return new Piece("RailEnd", railEnd, [new(endPost, at(x, 0.31f, railEnd), t.Accents[0]), new(endCap, at(x, 0.64f, railEnd), t.Rail)], [Ground]);
        }

        var random = new Random(7 + t.Index);
        var block = MeshGenerator.BevelledBox(Vector3.One, 0.06f);
        // An open tube from the floor up into the ball on top: its ends would never be seen, and
        // the ball's underside is inside the post.
        var tube = MeshGenerator.Revolve([new(0.18f, 0), new(0.18f, 0.75f)], 8);
        var inPost = MeshGenerator.Cylinder(0.18f, 0.75f, 8);
        var top = Ball(0.2f);
        foreach (float sign in Sides)
        {
            // Posts in a row beside each rail.
            for (float z = -6f; z > -LevelTemplates.BeltLength + 4f; z -= 5f)
            {
                var c = t.Accents[(int)(-z / 5f) % t.Accents.Length];
                float x = sign * 6.2f;
                yield return new Piece("Post", z, [new(tube, at(x, 0, z), t.Rail), new(top, at(x, 0.75f, z), c)], [Ground, new(inPost, at(x, 0.375f, z))]);
            }
            // Stacks of blocks further out, clear of the floating decorations.
            for (float z = -8f; z > -LevelTemplates.BeltLength + 8f; z -= 7f + random.NextSingle() * 5f)
            {
                float x = sign * (9.5f + random.NextSingle() * 5.5f);
                int levels = 1 + random.Next(3);
                float y = 0;
                var stack = new MeshPart[levels];
                for (int k = 0; k < levels; k++)
                {
                    float s = 1.6f + random.NextSingle() * 1.4f - k * 0.4f;
                    var c = Color.Lerp(t.Accents[random.Next(t.Accents.Length)], t.Floor, 0.35f);
                    var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.PI) * at(x, y + s * 0.5f, z);
                    stack[k] = new MeshPart(block, m, c);
                    y += s;
                }
                yield return new Piece("Blocks", z, stack, [Ground]);
            }
        }
    }
}

using System.Numerics;
using Engine.Rendering;
using Velmora.Vortley;

namespace Vortley.Tests.Gameplay;

/// <summary>
/// The belt's chevrons as the player sees them: where the pattern covers the belt, read through
/// the belt mesh's UVs, the material's tiling and the scrolled offset, in world metres.
/// </summary>
[Collection("Game")]
public class BeltChevronTests
{
    public static TheoryData<string> Templates => [.. LevelTemplates.Names];

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_chevrons_point_at_the_hole_and_scroll_towards_it_at_belt_speed(string template)
    {
        using var run = LevelRun.Start(d => d.Template = template);
        run.Run();
        var belt = run.Belt;
        var renderer = belt.renderer!;
        Assert.Equal(Pattern.Chevrons, renderer.Material!.Pattern);
        var surface = new BeltSurface(renderer);

        // The hole is at the origin, up the z axis from the belt. Take a band's hole-side edge on the
        // belt's middle line; the same band's edge near the rails must lie further from the hole.
        float middle = surface.HoleSideEdge(0f, -16f);
        foreach (float x in (ReadOnlySpan<float>)[-3f, 3f])
        {
            // Half a repeat either way holds only this band's edge.
            float side = surface.HoleSideEdge(x, middle + LevelTemplates.ChevronSpacing * 0.5f);
            Assert.True(side < middle - 0.3f, $"{template}: the edge at x {x} is at z {side}, the middle's at {middle}: the tip must lead towards the hole");
        }

        belt.SetSpeed(1.5f, 0);
        run.Step(1f);
        float moved = surface.HoleSideEdge(0f, middle + 1.5f + 0.05f) - middle;
        Assert.Equal(1.5f, moved, 0.08f);
    }

    /// <summary>Samples the belt's pattern in world space.</summary>
    private sealed class BeltSurface(MeshRenderer renderer)
    {
        private const float Step = 0.01f;

        private readonly Mesh mesh = renderer.Mesh!;
        private readonly Vector3 origin = renderer.Transform.Position;

        /// <summary>Walking out from <paramref name="fromZ"/> (away from the hole), the first z where the pattern starts, seen from the hole side.</summary>
        public float HoleSideEdge(float x, float fromZ)
        {
            bool before = Covered(x, fromZ);
            for (float z = fromZ - Step; z > fromZ - 6f; z -= Step)
            {
                bool now = Covered(x, z);
                if (now && !before)
                    return z + Step * 0.5f;
                before = now;
            }
            throw new InvalidOperationException($"no chevron edge below z {fromZ} at x {x}");
        }

        private bool Covered(float x, float z)
        {
            var m = renderer.Material!;
            var uv = UvAt(x - origin.X, z - origin.Z) * m.Tiling + m.Offset;
            return PatternImage.Covered(m.Pattern, Frac(uv.X), Frac(uv.Y));
        }

        private Vector2 UvAt(float x, float z)
        {
            var p = mesh.Positions;
            var uv = mesh.UVs;
            var idx = mesh.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                Vector2 a = Flat(p[idx[i]]), b = Flat(p[idx[i + 1]]), c = Flat(p[idx[i + 2]]);
                float d = Cross(b - a, c - a);
                if (MathF.Abs(d) < 1e-9f)
                    continue;
                var q = new Vector2(x, z);
                float wb = Cross(q - a, c - a) / d, wc = Cross(b - a, q - a) / d, wa = 1 - wb - wc;
                if (wa >= -1e-5f && wb >= -1e-5f && wc >= -1e-5f)
                    return wa * uv[idx[i]] + wb * uv[idx[i + 1]] + wc * uv[idx[i + 2]];
            }
            throw new InvalidOperationException($"({x}, {z}) is not on the belt");
        }

        private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

        private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

        private static float Frac(float v) => v - MathF.Floor(v);
    }
}

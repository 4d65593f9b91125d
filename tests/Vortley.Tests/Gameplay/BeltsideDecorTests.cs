/*
 * Instantiates each level template in turn and watches its Wobble decorations for six seconds of
 * game time. The static checks come first: count, mesh, shared materials, no colliders, both sides
 * dressed. Sampling then gathers heights, rotations and phases, while AssertBesideTheBelt tests
 * the mesh vertices at each sample. The verdicts on bobbing and turning come after the loop, as
 * they need the whole time span.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Velmora.Vortley;

namespace Vortley.Tests.Gameplay;

[Collection("Game")]
public class BeltsideDecorTests
{
    /// <summary>The rails stand a little outside the belt; nothing of a decoration may come nearer than this.</summary>
    private const float ClearOfRails = LevelTemplates.BeltWidth * 0.5f + 0.5f;

    [Fact]
    public void Every_level_template_floats_decorations_beside_the_belt_that_bob_and_turn_out_of_step()
    {
        using var game = new GameHarness();
        var runtime = game.Runtime;
        foreach (var name in LevelTemplates.Names)
        {
            var level = runtime.Instantiate(runtime.Templates.Find(name)!);
            var wobbles = new List<Wobble>();
            level.GetComponentsInChildren(wobbles);
            Assert.InRange(wobbles.Count, 8, 24);

            var materials = new HashSet<Material>();
            var startRotations = new List<Quaternion>();
            foreach (var wobble in wobbles)
            {
                var target = wobble.target;
                Assert.NotNull(target);
                var renderer = target.GameObject.GetComponent<MeshRenderer>();
                Assert.NotNull(renderer?.Mesh);
                materials.Add(renderer.Material!);
                // A collider here could touch the props and people on the belt.
                Assert.Null(wobble.GameObject.GetComponentInChildren<Collider>());
                startRotations.Add(target.Rotation);
            }
            // Both sides are dressed, and the copies of a design share one material for the renderer to draw together.
            Assert.Contains(wobbles, w => w.Transform.Position.X < 0);
            Assert.Contains(wobbles, w => w.Transform.Position.X > 0);
            // The upper limit means at least two decorations per material on average: 12
            // decorations may use 2 to 6 materials.
            Assert.InRange(materials.Count, 2, wobbles.Count / 2);

            // Both arrays start from the first heights and are widened by each sample. The second
            // is a copy, so that the two can move apart.
            var lowest = wobbles.Select(w => w.target!.Position.Y).ToArray();
            var highest = lowest.ToArray();
            var turned = new bool[wobbles.Count];
            var outOfStep = false;
            // Wherever the bob and the turn take them, every vertex stays clear of the rails and above the floor.
            for (int sample = 0; sample < 30; sample++)
            {
                game.StepSeconds(0.2f);
                var lifts = new HashSet<float>();
                for (int i = 0; i < wobbles.Count; i++)
                {
                    var target = wobbles[i].target!;
                    AssertBesideTheBelt(name, wobbles[i]);
                    lowest[i] = MathF.Min(lowest[i], target.Position.Y);
                    highest[i] = MathF.Max(highest[i], target.Position.Y);
                    // The absolute value is needed because a quaternion and its negative are the
                    // same rotation. A dot product below 0.999 means a turn of more than about 5
                    // degrees from the start.
                    turned[i] |= MathF.Abs(Quaternion.Dot(target.Rotation, startRotations[i])) < 0.999f;
                    // Dividing by the amplitude puts large and small bobs on one scale, so
                    // decorations moving in step would round to the same value and collapse into
                    // one entry.
                    lifts.Add(MathF.Round(target.LocalPosition.Y / wobbles[i].Amplitude, 2));
                }
                // One sample with enough distinct values will do: of 12 decorations, at least 7
                // must differ. Asking for it in every sample would fail whenever some happen to
                // cross.
                outOfStep |= lifts.Count > wobbles.Count / 2;
            }
            for (int i = 0; i < wobbles.Count; i++)
            {
                Assert.True(highest[i] - lowest[i] > 0.1f, $"{name}: {wobbles[i].GameObject.Name} {i} hardly bobs");
                Assert.True(turned[i], $"{name}: {wobbles[i].GameObject.Name} {i} does not turn");
            }
            Assert.True(outOfStep, $"{name}: the decorations bob in step");
            // The level is removed before the next template is built, so that two levels do not
            // stand in the same place.
            runtime.Destroy(level);
            game.Step();
        }
    }

    /// <summary>
    /// Transforms the mesh's own vertices with the current matrix, so tilt and turn count exactly.
    /// The absolute x lets one limit serve both sides of the belt.
    /// </summary>
    private static void AssertBesideTheBelt(string level, Wobble wobble)
    {
        var model = wobble.target!;
        var world = model.LocalToWorldMatrix;
        foreach (var p in model.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Positions)
        {
            var at = Vector3.Transform(p, world);
            Assert.True(MathF.Abs(at.X) > ClearOfRails && at.Y > 0.2f, $"{level}: {wobble.GameObject.Name} comes to {at}");
        }
    }
}

/*
 * Measures that a varied particle load runs without allocating managed memory once it has warmed
 * up. Ten systems are set up to differ in space, shape, colour source and clock, so that many
 * update paths run in the same frames. The local function Frames moves each emitter and steps the
 * runtime; it runs once unmeasured, then again under Allocations.Least. The final count check
 * shows that the systems were really busy while measured.
 */
using System.Numerics;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Particles;

public sealed class ParticleAllocationTests
{
    [Fact]
    public void Ten_busy_systems_of_two_hundred_particles_allocate_nothing_per_frame()
    {
        using var runtime = new EngineRuntime();
        var surface = new MeshSurfaceEmission(ParticleKit.Cube());
        var gradient = new ColorGradient((0f, Color.White), (0.5f, new Color(1f, 0.8f, 0.2f)), (1f, Color.Clear));
        var emitters = new List<GameObject>();
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < 10; i++)
        {
            // Indices 0, 3, 6 and 9 become UI objects and the others ordinary ones, so both kinds
            // of transform are covered.
            var go = i % 3 == 0 ? runtime.CreateUIObject($"ui{i}") : runtime.CreateObject($"fx{i}");
            emitters.Add(go);
            // A for loop has one variable shared by its lambdas; the copy ties each set-up to its
            // own index.
            int n = i;
            systems.Add(go.AddComponent<ParticleSystem>(p =>
            {
                p.MaxParticles = 200;
                p.Duration = 1f;
                // 300 a second living 1.5 s on average would hold about 450, so the cap of 200 is
                // what limits the count.
                p.RateOverTime = 300f;
                p.RateOverDistance = n % 2 == 0 ? 3f : 0f;
                p.Bursts.Add(new ParticleBurst(0.3f, 80));
                p.StartLifetime = new FloatRange(1f, 2f);
                p.StartSpeed = new FloatRange(0.5f, 3f);
                p.StartSize = new FloatRange(0.05f, 0.2f);
                p.RotationSpeed = new FloatRange(-90f, 90f);
                p.StartColor = n % 2 == 0 ? ColorPick.OneOf(Color.White, Color.Black) : ColorPick.FromGradient(gradient);
                p.ColorOverLifetime = gradient;
                p.SizeOverLifetime = new LifetimeCurve(1f, 0f, Engine.Tweening.Ease.InQuad);
                p.GravityModifier = 0.5f;
                p.Drag = 0.3f;
                p.SimulationSpace = n % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
                p.UseUnscaledTime = n == 5;
                // Systems 0, 4 and 8 share one mesh shape instance.
                p.Shape = (n % 4) switch
                {
                    0 => surface,
                    1 => new ConeEmission(25f, 0.2f),
                    2 => new SphereEmission(0.5f) { RandomizeDirection = 0.3f },
                    _ => new BoxEmission(Vector3.One),
                };
            }));
        }

        void Frames(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                for (int i = 0; i < emitters.Count; i++)
                {
                    // The emitters have to keep moving, or RateOverDistance would have nothing to
                    // emit for; adding the index sets them out of step with each other.
                    float x = MathF.Sin(runtime.Clock.Time + i) * 3f;
                    if (emitters[i].RectTransform is { } rect)
                        rect.AnchoredPosition = new Vector2(x * 100f, 0f);
                    else
                        emitters[i].Transform.LocalPosition = new Vector3(x, 0f, 0f);
                }
                runtime.Step(1f / 60);
            }
        }

        // 240 frames are 4 s, twice the longest lifetime and four emission cycles, so buffers have
        // had time to fill and particles to be replaced.
        Frames(240); // warm-up: every path taken and compiled
        long allocated = Allocations.Least(() => Frames(300));

        Assert.Equal(0, allocated);
        Assert.All(systems, s => Assert.InRange(s.ParticleCount, 190, 200)); // all busy, at or near their cap
    }
}

/*
 * Builds a fresh seeded world of particle systems and ropes for each scene size, steps it at a
 * fixed 1/60 s and prints what a frame costs. One measuring helper serves the warm-up, the
 * settling and the final timing, and only the last of these results is kept. The returned figures
 * combine the sizes: time from the last one, allocation from the worst, with a target of zero
 * bytes.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Rendering;
using Engine.Rope;
using Vortley.Bench.Report;

namespace Vortley.Bench;

/// <summary>
/// Cost of the effects alone: particle systems at their cap and star ropes, stepped headless.
/// Reports bytes and milliseconds per frame after a warm-up, for a few scene sizes.
/// </summary>
public static class FxQuickRun
{
    private const int WarmUpFrames = 240;
    private const int MeasuredFrames = 600;
    private const int ParticlesPerSystem = 200;
    private const int Ropes = 8;

    public static void Run(TextWriter output) => MeasureFigures(output);

    /// <summary>The largest scene's time, and the most bytes any scene allocated.</summary>
    public static IReadOnlyList<BenchFigure> MeasureFigures(TextWriter output)
    {
        double lastMs = 0;
        long mostBytes = 0;
        int lastSystems = 0;
        output.WriteLine($"each system: {ParticlesPerSystem} particles at its cap; plus {Ropes} ropes of {VerletRope.DefaultSegments} segments");
        // Keep the largest size last: time and system count are overwritten on each pass, while
        // bytes keep their maximum.
        foreach (int systems in new[] { 10, 40, 100 })
        {
            using var runtime = Create(systems);
            var (_, _) = Measure(runtime, WarmUpFrames);
            // Let tiered compilation settle before timing.
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed < TimeSpan.FromSeconds(1))
                Measure(runtime, 60);
            var (bytes, ms) = Measure(runtime, MeasuredFrames);
            output.WriteLine($"systems: {systems,3}  live particles: {runtime.Particles.ParticleCount,6}  bytes/frame: {bytes}  ms/frame: {ms:F4}");
            (lastMs, lastSystems, mostBytes) = (ms, systems, Math.Max(mostBytes, bytes));
        }
        return
        [
            new($"ms/frame, {lastSystems} systems", lastMs, "ms", $"{lastSystems * ParticlesPerSystem:N0} particles, {Ropes} ropes"),
            new("bytes/frame, any size", mostBytes, "B", "", BenchTarget.AtMost(0)),
        ];
    }

    private static EngineRuntime Create(int systems)
    {
        var runtime = new EngineRuntime(new RuntimeOptions { Random = new Random(1) });
        var surface = new MeshSurfaceEmission(Cube());
        var fade = new ColorGradient(Color.White, Color.White.WithAlpha(0f));
        for (int i = 0; i < systems; i++)
        {
            var go = runtime.CreateObject($"fx{i}");
            go.Transform.Position = new Vector3(i % 10, 0, -i / 10);
            go.AddComponent<ParticleSystem>(p =>
            {
                p.MaxParticles = ParticlesPerSystem;
                // Even at the shortest lifetime, 400 per second times 0.8 s would keep 320 alive,
                // above the cap of 200, so the cap sets the load.
                p.RateOverTime = 400f;
                p.StartLifetime = new FloatRange(0.8f, 1.6f);
                p.StartSpeed = new FloatRange(1f, 4f);
                p.StartSize = new FloatRange(0.1f, 0.3f);
                p.RotationSpeed = new FloatRange(-180f, 180f);
                p.StartColor = ColorPick.OneOf(Color.White, Color.Black, new Color(1f, 0.4f, 0.6f));
                p.ColorOverLifetime = fade;
                p.SizeOverLifetime = new LifetimeCurve(1f, 0f);
                p.GravityModifier = 0.8f;
                p.Drag = 0.4f;
                p.SimulationSpace = ParticleSimulationSpace.World;
                // The lambdas share the one loop variable i, so the choice of shape relies on the
                // callback running before i advances.
                p.Shape = i % 2 == 0 ? surface : new ConeEmission(30f, 0.2f);
            });
        }
        for (int i = 0; i < Ropes; i++)
        {
            var star = runtime.CreateObject($"star{i}");
            star.Transform.Position = new Vector3(i - 4, 2, -5);
            star.AddComponent<VerletRope>(r =>
            {
                r.SetAnchor(star.Transform.Position + new Vector3(0, 10, 0));
                r.Length = 10f;
            }).Nudge(new Vector3(1, 0, 0));
        }
        return runtime;
    }

    private static (long BytesPerFrame, double MsPerFrame) Measure(EngineRuntime runtime, int frames)
    {
        // Counts this thread's allocations only. The stopwatch is created inside the counted
        // window, but whole-number division drops its few bytes: any total under 600 over 600
        // frames gives 0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            runtime.Step(1f / 60);
        clock.Stop();
        return ((GC.GetAllocatedBytesForCurrentThread() - before) / frames, clock.Elapsed.TotalMilliseconds / frames);
    }

    private static TriangleSurface Cube()
    {
        var v = new Vector3[8];
        // Bits 0, 1 and 2 of the corner number choose x, y and z, so corner 5 is (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++)
            v[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        // Six indices make one face, starting with corners 0 to 3 at z = -0.5. The triangles are
        // wound alike, with left-hand normals pointing out of the cube, so keep the order within
        // each triple.
        return new TriangleSurface(v, [0, 1, 3, 0, 3, 2, 4, 7, 5, 4, 6, 7, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3]);
    }
}

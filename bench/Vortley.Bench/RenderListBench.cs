/*
 * Times how long it takes to rebuild a draw list after every prop has moved, with no display
 * involved. `Create` makes a fixed-seed world of one camera, one light and 300 props, and both the
 * BenchmarkDotNet method and the quick run then repeat the same pair of steps, `Move` and `Build`.
 * The same list object is reused throughout, so the byte figure shows what a repeated build
 * allocates.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Cameras;
using Engine.Rendering;
using Vortley.Bench.Report;

namespace Vortley.Bench;

/// <summary>
/// Building the world draw list (visibility, runs for instancing, blob shadows) for a belt of
/// moving props: the part of drawing the world that runs without a display.
/// </summary>
[MemoryDiagnoser]
public class RenderListBench
{
    public const int Props = 300;

    private EngineRuntime runtime = null!;
    private WorldDrawList list = null!;
    private List<Transform> props = null!;

    [GlobalSetup]
    public void Setup() => (runtime, list, props) = Create();

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public int Build()
    {
        Move(props, 1f / 60f);
        list.Build(runtime);
        // Returning a value from the list gives BenchmarkDotNet a result to consume, so the work
        // cannot be optimised away.
        return list.Opaque.Length;
    }

    /// <summary>"render" mode: time and bytes per build without BenchmarkDotNet, in a few seconds.</summary>
    public static void QuickRun(TextWriter output) => QuickFigures(output);

    public static IReadOnlyList<BenchFigure> QuickFigures(TextWriter output)
    {
        var (runtime, list, props) = Create();
        using (runtime)
        {
            // These 2000 unmeasured rounds take JIT compilation and early buffer growth out of the
            // figures that follow.
            for (int i = 0; i < 2000; i++)
            {
                Move(props, 1f / 60f);
                list.Build(runtime);
            }

            const int frames = 5000;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                Move(props, 1f / 60f);
                list.Build(runtime);
            }
            clock.Stop();
            // `bytes` held the starting count until here and now becomes the difference. Dividing
            // it by 5000 as a whole number drops the stopwatch's own small allocation.
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

            output.WriteLine($"scene: {Props} props of 4 meshes x 3 materials on a belt, one camera, one sun");
            output.WriteLine($"drawn: {list.Opaque.Length} opaque in {list.OpaqueRuns.Length} runs, {list.Transparent.Length} transparent, {list.Shadows.Length} shadows, {list.CulledCount} culled");
            output.WriteLine($"bytes/build: {bytes / frames}");
            output.WriteLine($"ms/build (moving {Props} transforms included): {clock.Elapsed.TotalMilliseconds / frames:F4}");
            return
            [
                new("ms/build", clock.Elapsed.TotalMilliseconds / frames, "ms", $"{Props} props, {list.OpaqueRuns.Length} runs"),
                new("bytes/build", bytes / frames, "B", "", BenchTarget.AtMost(0)),
            ];
        }
    }

    private static (EngineRuntime, WorldDrawList, List<Transform>) Create()
    {
        var runtime = new EngineRuntime(new RuntimeOptions { Random = new Random(1) });
        var camera = runtime.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 9, 5);
        // From height 9 at z 5, this direction meets the ground at z -12, looking down the belt
        // towards negative Z.
        camera.Transform.Rotation = CameraMath.LookRotation(new Vector3(0, -9, -17));
        camera.AddComponent<Camera>().FieldOfView = 50;
        runtime.CreateObject("Sun").AddComponent<Light>();

        Mesh[] meshes =
        [
            MeshGenerator.BevelledBox(Vector3.One, 0.08f), MeshGenerator.Icosphere(0.45f, 1),
            MeshGenerator.Cylinder(0.4f, 0.9f, 10), MeshGenerator.Cone(0.45f, 0.9f, 8),
        ];
        Material[] materials = [new(new Color(1, 0.5f, 0)), new(new Color(0.5f, 0.3f, 1)), new(new Color(0.2f, 0.5f, 1))];
        var random = new Random(7);
        var props = new List<Transform>();
        for (int i = 0; i < Props; i++)
        {
            var go = runtime.CreateObject("Prop" + i);
            // Props start with x between -3.5 and 3.5 and z between -6 and -56.
            go.Transform.Position = new Vector3((float)(random.NextDouble() * 7 - 3.5), 0.5f, -6f - (float)(random.NextDouble() * 50));
            var r = go.AddComponent<MeshRenderer>();
            // Because 4 and 3 share no factor, the two remainders run through all 12 mesh and
            // material pairs, 25 props to each.
            r.Mesh = meshes[i % meshes.Length];
            r.Material = materials[i % materials.Length];
            props.Add(go.Transform);
        }
        var list = new WorldDrawList();
        // A first build means the list is already filled when the caller gets it.
        list.Build(runtime);
        return (runtime, list, props);
    }

    // Props ride towards the hole and start again far out, as on the belt.
    private static void Move(List<Transform> props, float dt)
    {
        foreach (var t in props)
        {
            var p = t.LocalPosition;
            p.Z += dt * 2f;
            // Each 1/60 s step moves a prop by about 0.033. One reaching -4.98 goes back to
            // -54.98; subtracting 50 instead of setting a fixed start keeps the spacing between
            // props.
            if (p.Z > -5f)
                p.Z -= 50f;
            t.LocalPosition = p;
        }
    }
}

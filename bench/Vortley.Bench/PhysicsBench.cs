/*
 * Sets up a crowded physics scene and times its fixed steps, either in a plain console run or
 * under BenchmarkDotNet. Both routes build the world with `Create`, run the same 1000 warm-up
 * steps so the first fall is over, and then time single steps of 0.02 s. Inside the world a
 * `Recycler` on each box and ragdoll root pulls towards the hole and lifts what has dropped below
 * it, so the load goes on however many steps are run. The scene can stand on a floor of boxes or
 * of triangles, and the two are reported as separate figures.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Physics.Ragdolls;
using Vortley.Bench.Report;

namespace Vortley.Bench;

/// <summary>
/// The belt scene's physics load, headless: 300 boxes of random size and 20 people's ragdolls (eleven bodies on a skeleton's bones) on
/// a floor with a hole at the origin. Everything is pulled towards the hole, as the belt would
/// carry it, and whatever falls through comes back from above, so the pile never settles.
/// </summary>
public static class PhysicsBenchScene
{
    public const int Boxes = 300;
    public const int Ragdolls = 20;
    public const float StepSeconds = 0.02f;

    public const float HoleRadius = 3;

    public static EngineRuntime Create(bool meshFloor)
    {
        var runtime = new EngineRuntime(new RuntimeOptions { Random = new Random(1) });
        // Spawn points and box sizes come from this fixed seed, and neither floor draws from it,
        // so both floor variants start with the same boxes and ragdolls. The order of draws
        // matters: an extra `random` call in the loops below shifts everything created after it.
        var random = new Random(5);
        if (meshFloor)
            CreateMeshFloor(runtime);
        else
            CreateBoxFloor(runtime);
        for (int i = 0; i < Boxes; i++)
        {
            var box = runtime.CreateObject("box");
            box.Layer = Velmora.Vortley.GameLayers.Obstacle;
            box.Transform.Position = Recycler.SpawnPoint(random);
            // One draw scales all three axes, giving cubes with sides scaled from 0.4 up to 1.0.
            box.Transform.LocalScale = new Vector3(0.4f + random.NextSingle() * 0.6f);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>(r => r.Mass = 2);
            box.AddComponent<Recycler>();
        }
        for (int i = 0; i < Ragdolls; i++)
            CreateRagdoll(runtime, Recycler.SpawnPoint(random) + new Vector3(0, 2, 0));
        return runtime;
    }

    public static void Step(EngineRuntime runtime, int steps)
    {
        for (int i = 0; i < steps; i++)
            runtime.Step(StepSeconds);
    }

    /// <summary>Four static boxes laid around a square hole, like a pinwheel.</summary>
    private static void CreateBoxFloor(EngineRuntime runtime)
    {
        // With h = 3 and edge = 14 the first slab is centred at x 8.5, z -5.5 and measures 11 by
        // 17, so it spans x 3 to 14 and z -14 to 3. The other three are the same shape turned by
        // quarter turns: they meet without overlapping and leave x and z from -3 to 3 open. A
        // centre at y -0.5 with height 1 puts the top face at y 0, level with the mesh floor.
        const float edge = 14, h = HoleRadius;
        ReadOnlySpan<(Vector3 Centre, Vector3 Size)> slabs =
        [
            (new Vector3((h + edge) / 2, -0.5f, (h - edge) / 2), new Vector3(edge - h, 1, edge + h)),
            (new Vector3(-(h + edge) / 2, -0.5f, (edge - h) / 2), new Vector3(edge - h, 1, edge + h)),
            (new Vector3((edge - h) / 2, -0.5f, (h + edge) / 2), new Vector3(edge + h, 1, edge - h)),
            (new Vector3((h - edge) / 2, -0.5f, -(h + edge) / 2), new Vector3(edge + h, 1, edge - h)),
        ];
        foreach (var (centre, size) in slabs)
        {
            var slab = runtime.CreateObject("floor");
            slab.Layer = Velmora.Vortley.GameLayers.Floor;
            slab.Transform.Position = centre;
            slab.AddComponent<BoxCollider>(c => c.Size = size);
        }
    }

    /// <summary>A ring of triangles from the hole's rim out to 14 m, as the game's floor.</summary>
    private static void CreateMeshFloor(EngineRuntime runtime)
    {
        const int segments = 48;
        var vertices = new Vector3[segments * 2];
        // Each segment is two triangles, hence six indices: 48 segments give 96 vertices and 96
        // triangles. The label in `MeasureFigures` spells out the 96, so change both together.
        var indices = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            float angle = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            // Even indices lie on the hole's rim and odd ones on the outer edge; the quad below
            // relies on this pairing.
            vertices[2 * i] = dir * HoleRadius;
            vertices[2 * i + 1] = dir * 14f;
            // Wraps the last segment, 47, back to vertex pair 0 so the ring closes without
            // duplicate vertices.
            int next = (i + 1) % segments;
            // Wound so the faces point up: Jitter's triangles are one-sided.
            ReadOnlySpan<int> quad = [2 * i, 2 * next + 1, 2 * i + 1, 2 * i, 2 * next, 2 * next + 1];
            quad.CopyTo(indices.AsSpan(6 * i));
        }
        var floor = runtime.CreateObject("floor");
        floor.Layer = Velmora.Vortley.GameLayers.Floor;
        floor.AddComponent<MeshCollider>().SetMesh(vertices, indices);
    }

    private static void CreateRagdoll(EngineRuntime runtime, Vector3 position)
    {
        var root = runtime.CreateObject("ragdoll");
        root.Transform.Position = position;
        var skeleton = HumanoidRig.Build(root.CreateChild("model"), 1.6f);
        // The bodies are switched to non-kinematic so that the simulation moves them from the
        // first step.
        HumanoidRagdoll.AddTo(skeleton, Velmora.Vortley.GameLayers.Ragdoll).SetKinematic(false);
        root.AddComponent<Recycler>();
    }

    /// <summary>Pulls its body towards the hole and puts it back above the floor once it has fallen through.</summary>
    private sealed class Recycler : Component, IFixedUpdate
    {
        private readonly List<Rigidbody> bodies = [];
        private Random random = null!;

        /// <summary>
        /// The radius runs from 5 to 13, clear of the hole and inside the 14 m floor, and the
        /// height from 1 to 7. Callers add their own lift on top: 2 for new ragdolls, 3 for
        /// recycled objects.
        /// </summary>
        public static Vector3 SpawnPoint(Random random)
        {
            float angle = random.NextSingle() * MathF.Tau;
            float radius = HoleRadius + 2 + random.NextSingle() * 8;
            return new Vector3(MathF.Cos(angle) * radius, 1 + random.NextSingle() * 6, MathF.Sin(angle) * radius);
        }

        protected override void Start()
        {
            // Each recycler seeds its own generator from the runtime's, which starts from a fixed
            // seed, so respawn points do not depend on the order in which objects fall later.
            random = new Random(Runtime.Random.Next());
            GameObject.GetComponentsInChildren(bodies);
        }

        public void FixedUpdate()
        {
            // Needs at least one rigidbody at or below this object, found in `Start`; an empty
            // list would throw here. Only this first body is watched and pulled, even for a
            // ragdoll with many.
            var root = bodies[0];
            var position = root.Position;
            if (position.Y < -4)
            {
                Transform.Position = SpawnPoint(random) + new Vector3(0, 3, 0);
                // All bodies lose their speed, otherwise the velocity gained in the fall would
                // carry over to the new place.
                foreach (var body in bodies)
                {
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                }
                return;
            }
            var pull = -new Vector3(position.X, 0, position.Z);
            // Within 0.1 m of the centre line there is no pull, which also keeps `Normalize` from
            // dividing by a zero length. Elsewhere the strength is 2 at any distance, and the zero
            // Y leaves vertical motion alone.
            if (pull.LengthSquared() > 0.01f)
                root.AddForce(Vector3.Normalize(pull) * 2, ForceMode.Acceleration);
        }
    }
}

/// <summary>The physics benchmark without BenchmarkDotNet: time and bytes per step after a warm-up.</summary>
public static class PhysicsQuickRun
{
    public const int WarmUpSteps = 1000;
    public const int MeasuredSteps = 1000;

    public static void Run(TextWriter output) => MeasureFigures(output);

    public static IReadOnlyList<BenchFigure> MeasureFigures(TextWriter output)
    {
        output.WriteLine($"scene: {PhysicsBenchScene.Boxes} boxes + {PhysicsBenchScene.Ragdolls} people's ragdolls, pulled into a hole and dropped back in; single-threaded, {PhysicsWorld.SubstepCount} substeps");
        output.WriteLine($"steps: {MeasuredSteps} of {PhysicsBenchScene.StepSeconds} s after {WarmUpSteps} warm-up");
        var boxes = Measure(output, "floor of four boxes", meshFloor: false);
        var mesh = Measure(output, "floor of 96 triangles", meshFloor: true);
        // The few bytes a step are Jitter's own, so they carry no target here.
        return
        [
            new("ms/step, box floor (mean)", boxes.Ms, "ms", $"{boxes.Bytes:0.##} B/step"),
            new("ms/step, mesh floor (mean)", mesh.Ms, "ms", $"{mesh.Bytes:0.##} B/step"),
        ];
    }

    private static (double Ms, double Bytes) Measure(TextWriter output, string label, bool meshFloor)
    {
        using var runtime = PhysicsBenchScene.Create(meshFloor);
        PhysicsBenchScene.Step(runtime, WarmUpSteps);

        // Allocated before the first counter reading, so the array itself is not charged to the
        // steps.
        var times = new double[MeasuredSteps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredSteps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            runtime.Step(PhysicsBenchScene.StepSeconds);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Read before the sort and the output, whose allocations would otherwise count. The
        // counter covers only the calling thread.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);

        output.WriteLine($"{label}: {runtime.Physics.RigidbodyCount} rigidbodies, {runtime.Physics.ContactCount} contacts at the end");
        // Indexing works because the array is sorted: with 1000 samples the median is entry 500
        // and the 95th percentile entry 950.
        output.WriteLine($"  ms/step: mean {times.Average():F3}, median {times[MeasuredSteps / 2]:F3}, 95th percentile {times[MeasuredSteps * 95 / 100]:F3}");
        output.WriteLine($"  bytes/step: {(double)bytes / MeasuredSteps:0.##} ({bytes} bytes in all)");
        return (times.Average(), (double)bytes / MeasuredSteps);
    }
}

/// <summary>One steady-state frame of <see cref="PhysicsBenchScene"/>: exactly one physics step.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmark
{
    private EngineRuntime runtime = null!;

    [Params(false, true)]
    public bool MeshFloor { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // `MeshFloor` is set by BenchmarkDotNet before this runs, so each floor gets its own
        // world. That world then keeps advancing from one `Step` call to the next.
        runtime = PhysicsBenchScene.Create(MeshFloor);
        PhysicsBenchScene.Step(runtime, PhysicsQuickRun.WarmUpSteps);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void Step() => runtime.Step(PhysicsBenchScene.StepSeconds);
}

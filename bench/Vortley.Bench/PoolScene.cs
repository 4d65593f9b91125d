using Engine;
using Velmora.Utils;

namespace Vortley.Bench;

/// <summary>
/// The headless world the pool benchmark steps: one pool host and a spawner that, every frame,
/// returns the objects it spawned the frame before and spawns as many again, all tracked.
/// </summary>
public static class PoolScene
{
    public const int ObjectsPerFrame = 1000;
    public const float FrameSeconds = 1f / 60;
    public const string Key = "Crate";

    /// <summary>Objects built from the template since <see cref="Create"/>: the loaded template and every copy.</summary>
    public static int Builds { get; private set; }

    public static EngineRuntime Create()
    {
        var runtime = new EngineRuntime(new RuntimeOptions { Random = new Random(1) });
        GameRuntime.Install(runtime);
        Builds = 0;
        var template = new Template(Key, go =>
        {
            Builds++;
            go.AddComponent<BenchCrate>();
        });
        runtime.Templates.Register(template, "Prefabs/" + Key);
        runtime.CreateObject("Pools").AddComponent<PoolerPart>(p =>
            p.PoolDefinitions = [new PoolDefinition { resource = "Prefabs/" + Key, maxInstanceCount = ObjectsPerFrame }]);
        var field = runtime.CreateObject("Field");
        runtime.CreateObject("Spawner").AddComponent<Spawner>(s => s.Parent = field.Transform);
        return runtime;
    }

    /// <summary>Disposes the runtime and uninstalls it, so its pools go with it.</summary>
    public static void Destroy(EngineRuntime runtime)
    {
        runtime.Dispose();
        GameRuntime.Release(runtime);
    }

    public static void Step(EngineRuntime runtime, int frames)
    {
        for (int i = 0; i < frames; i++)
            runtime.Step(FrameSeconds);
    }
}

internal sealed class BenchCrate : Poolable;

/// <summary>Returns last frame's batch through each object's own Destroy, then spawns a new batch.</summary>
internal sealed class Spawner : Component, IUpdate
{
    private readonly BenchCrate?[] batch = new BenchCrate?[PoolScene.ObjectsPerFrame];
    private readonly Pooler.PoolableTracker tracker = new();
    private PoolTracker track = null!;

    public Transform Parent { get; set; } = null!;

    public int Spawned { get; private set; }

    /// <summary>Spawns that came back empty; none when the pool works.</summary>
    public int Missing { get; private set; }

    protected override void Awake() => track = tracker.Track;

    public void Update()
    {
        for (int i = 0; i < batch.Length; i++)
            Pooler.DestroyPoolable(ref batch[i]);
        for (int i = 0; i < batch.Length; i++)
        {
            var crate = Pooler.Spawn<BenchCrate>(PoolScene.Key, Parent, track, default);
            if (crate == null)
                Missing++;
            batch[i] = crate;
        }
        Spawned += batch.Length;
    }

    protected override void OnDestroy() => tracker.Destroy();
}

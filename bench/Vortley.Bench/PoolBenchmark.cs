using BenchmarkDotNet.Attributes;
using Engine;

namespace Vortley.Bench;

/// <summary>One steady-state frame of <see cref="PoolScene"/>: 1,000 pooled objects returned and spawned.</summary>
[MemoryDiagnoser]
public class PoolBenchmark
{
    private EngineRuntime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = PoolScene.Create();
        PoolScene.Step(runtime, PoolQuickRun.WarmUpFrames);
    }

    [GlobalCleanup]
    public void Cleanup() => PoolScene.Destroy(runtime);

    [Benchmark]
    public void Frame() => runtime.Step(PoolScene.FrameSeconds);
}

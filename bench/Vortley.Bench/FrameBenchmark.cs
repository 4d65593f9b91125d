/*
 * Steps one shared headless scene under BenchmarkDotNet; setup runs the warm-up frames first, and
 * the world carries on between measured calls instead of being rebuilt.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Vortley.Bench;

/// <summary>One steady-state headless frame of <see cref="FrameScene"/>.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private EngineRuntime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = FrameScene.Create();
        FrameScene.Step(runtime, FrameQuickRun.WarmUpFrames);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void Frame() => runtime.Step(FrameScene.FrameSeconds);
}

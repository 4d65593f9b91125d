using BenchmarkDotNet.Attributes;

namespace Vortley.Bench;

/// <summary>One steady-state UI frame of <see cref="UiFrameScene"/>: step plus draw-list build.</summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private UiFrameScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new UiFrameScene();
        scene.Step(UiFrameQuickRun.WarmUpFrames);
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public void UiFrame() => scene.Step(1);
}

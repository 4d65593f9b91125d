using System.Diagnostics;
using Vortley.Bench.Report;

namespace Vortley.Bench;

/// <summary>
/// The frame benchmark without BenchmarkDotNet: bytes allocated per frame over a fixed window
/// after a warm-up, and the mean time per frame once the JIT has settled. Runs in a few seconds.
/// </summary>
public static class FrameQuickRun
{
    public const int WarmUpFrames = 120;
    public const int MeasuredFrames = 600;

    // Tiered compilation promotes hot methods in the background; timing the frames right after the
    // warm-up would mostly measure unoptimised code.
    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);

    public static void Run(TextWriter output) => MeasureFigures(output);

    public static IReadOnlyList<BenchFigure> MeasureFigures(TextWriter output)
    {
        using var runtime = FrameScene.Create();
        FrameScene.Step(runtime, WarmUpFrames);

        var (bytes, coldMs) = Measure(runtime);

        var settle = Stopwatch.StartNew();
        while (settle.Elapsed < SettleTime)
            FrameScene.Step(runtime, MeasuredFrames);
        var (settledBytes, ms) = Measure(runtime);

        output.WriteLine($"scene: {FrameScene.Movers} movers, {runtime.Routines.RunningCount} running routines, {runtime.Tweens.ActiveCount} tweens");
        output.WriteLine($"frames: {MeasuredFrames} after {WarmUpFrames} warm-up; timed again after {SettleTime.TotalSeconds:0} s of frames");
        output.WriteLine($"bytes/frame: {bytes}");
        output.WriteLine($"ms/frame: {ms:F4}");
        output.WriteLine($"ms/frame right after warm-up: {coldMs:F4}");
        if (settledBytes != bytes)
            output.WriteLine($"bytes/frame once settled: {settledBytes}");
        return [new("ms/frame", ms, "ms"), new("bytes/frame", Math.Max(bytes, settledBytes), "B", "", BenchTarget.AtMost(0))];
    }

    private static (long BytesPerFrame, double MsPerFrame) Measure(Engine.EngineRuntime runtime)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        FrameScene.Step(runtime, MeasuredFrames);
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes / MeasuredFrames, clock.Elapsed.TotalMilliseconds / MeasuredFrames);
    }
}

/*
 * Measures one UiFrameScene three times in a fixed order: right after warm-up, again once frames
 * have run for SettleTime, then the draw-list build alone. Run discards the figures and leaves
 * only the printed lines, while MeasureFigures also returns them for a report. The passes share
 * the scene, so each starts from the UI state the one before it left.
 */
using System.Diagnostics;
using Vortley.Bench.Report;

namespace Vortley.Bench;

/// <summary>
/// The UI frame without BenchmarkDotNet: bytes allocated per frame of step plus draw-list build
/// after a warm-up, and the mean time per frame once the JIT has settled.
/// </summary>
public static class UiFrameQuickRun
{
    public const int WarmUpFrames = 240;
    public const int MeasuredFrames = 1200;

    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);

    public static void Run(TextWriter output) => MeasureFigures(output);

    public static IReadOnlyList<BenchFigure> MeasureFigures(TextWriter output)
    {
        using var scene = new UiFrameScene();
        scene.Step(WarmUpFrames);
        var (bytes, coldMs) = Measure(scene);

        var settle = Stopwatch.StartNew();
        // The clock is read only between batches of 1200 frames, so settling can overrun by up to
        // one batch.
        while (settle.Elapsed < SettleTime)
            scene.Step(MeasuredFrames);
        var (settledBytes, ms) = Measure(scene);
        double buildMs = MeasureBuildOnly(scene);

        output.WriteLine($"scene: {scene.ElementCount} UI elements, {scene.DrawList.Commands.Count} draw commands, " +
                         $"{scene.Clicks} clicks and {scene.SliderChanges} slider changes so far");
        output.WriteLine($"frames: {MeasuredFrames} after {WarmUpFrames} warm-up; timed again after {SettleTime.TotalSeconds:0} s of frames");
        output.WriteLine($"bytes/frame (step + draw list): {bytes}");
        output.WriteLine($"ms/frame (step + draw list): {ms:F4}");
        output.WriteLine($"ms/frame draw list alone: {buildMs:F4}");
        output.WriteLine($"ms/frame right after warm-up: {coldMs:F4}");
        if (settledBytes != bytes)
            output.WriteLine($"bytes/frame once settled: {settledBytes}");
        // The worse of the two allocation readings is returned, against a target of at most 0
        // bytes.
        return
        [
            new("ms/frame (step + draw list)", ms, "ms", $"draw list alone {buildMs:0.0000} ms"),
            new("bytes/frame", Math.Max(bytes, settledBytes), "B", "", BenchTarget.AtMost(0)),
        ];
    }

    private static (long BytesPerFrame, double MsPerFrame) Measure(UiFrameScene scene)
    {
        // This counter covers the calling thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        scene.Step(MeasuredFrames);
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Whole-number division drops the remainder: 1,199 bytes over the run give 0, and 2,400
        // give 2.
        return (bytes / MeasuredFrames, clock.Elapsed.TotalMilliseconds / MeasuredFrames);
    }

    private static double MeasureBuildOnly(UiFrameScene scene)
    {
        var clock = Stopwatch.StartNew();
        // Nothing steps the runtime here, so the same UI state is rebuilt each time.
        for (int i = 0; i < MeasuredFrames; i++)
            scene.DrawList.Build(scene.Runtime, scene.Runtime.ScreenSize);
        return clock.Elapsed.TotalMilliseconds / MeasuredFrames;
    }
}

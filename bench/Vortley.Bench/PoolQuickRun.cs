/*
 * Runs the pool scene and measures the same 600-frame stretch twice: right after the warm-up, and
 * again after about two seconds of further frames. The first pass gives the cold time, the second
 * the reported time, and the allocation figure takes the worse of both. The scene is destroyed
 * even if a pass throws.
 */
using System.Diagnostics;
using Vortley.Bench.Report;

namespace Vortley.Bench;

/// <summary>
/// The pool benchmark without BenchmarkDotNet: bytes allocated per frame while 1,000 pooled objects
/// are spawned and returned each frame, after a warm-up, and the mean time per frame once the JIT
/// has settled.
/// </summary>
public static class PoolQuickRun
{
    public const int WarmUpFrames = 120;
    public const int MeasuredFrames = 600;

    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);

    public static void Run(TextWriter output) => MeasureFigures(output);

    public static IReadOnlyList<BenchFigure> MeasureFigures(TextWriter output)
    {
        var runtime = PoolScene.Create();
        try
        {
            PoolScene.Step(runtime, WarmUpFrames);
            var (bytes, coldMs) = Measure(runtime);

            var settle = Stopwatch.StartNew();
            // The clock is checked only between batches of 600 frames, so settling overruns by up
            // to one batch.
            while (settle.Elapsed < SettleTime)
                PoolScene.Step(runtime, MeasuredFrames);
            var (settledBytes, ms) = Measure(runtime);

            // Looked up while the runtime still exists; its totals include the warm-up and
            // settling frames, not just the measured ones.
            var spawner = runtime.FindFirstObjectByType<Spawner>()!;
            output.WriteLine($"pool: {PoolScene.ObjectsPerFrame} objects spawned and returned per frame, tracked");
            output.WriteLine($"spawned: {spawner.Spawned} in all, {spawner.Missing} missing; built from the template: {PoolScene.Builds}");
            output.WriteLine($"frames: {MeasuredFrames} after {WarmUpFrames} warm-up; timed again after {SettleTime.TotalSeconds:0} s of frames");
            output.WriteLine($"bytes/frame: {bytes}");
            output.WriteLine($"ms/frame: {ms:F4}");
            output.WriteLine($"ms/frame right after warm-up: {coldMs:F4}");
            if (settledBytes != bytes)
                output.WriteLine($"bytes/frame once settled: {settledBytes}");
            // The target of zero bytes has to hold in both passes, hence the larger value.
            return
            [
                new("ms/frame", ms, "ms", $"{PoolScene.ObjectsPerFrame} spawns and returns"),
                new("bytes/frame", Math.Max(bytes, settledBytes), "B", "", BenchTarget.AtMost(0)),
            ];
        }
        finally
        {
            PoolScene.Destroy(runtime);
        }
    }

    private static (long BytesPerFrame, double MsPerFrame) Measure(Engine.EngineRuntime runtime)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        PoolScene.Step(runtime, MeasuredFrames);
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The stopwatch is created after the first reading, so its few bytes are in the total.
        // Whole-number division drops them: 40 bytes over 600 frames gives 0.
        return (bytes / MeasuredFrames, clock.Elapsed.TotalMilliseconds / MeasuredFrames);
    }
}

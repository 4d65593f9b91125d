using System.Diagnostics;

namespace Vortley.Bench;

/// <summary>
/// A frame of the game with a full belt against bare physics stepping the same bodies. Each window
/// takes the game's bodies as they are, runs the game for a window of frames, then runs a bare
/// world built from those same bodies for the same frames with the same physics steps per frame.
/// Reports time and bytes per frame of both and checks our frame against the limits.
/// </summary>
public static class GameFrameQuickRun
{
    public const double MaxRatio = 1.5;
    public const int WindowFrames = 300;
    public const int Windows = 7;
    private const int WarmUpFrames = 900;

    // A fresh bare world first finds its contacts and wakes up; the game's world has long done so.
    private const int BareWarmInFrames = 30;

    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);

    public readonly record struct Window(double Ms, double Bytes, int Steps, int MinProps, int Spawns);

    public static void Run(TextWriter output)
    {
        using var scene = GameFrameScene.Start();
        var steps = new int[WindowFrames];
        for (int i = 0; i < WarmUpFrames; i++)
            scene.Frame();

        // Both paths once through the JIT, then long enough for tiering to finish.
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed < SettleTime)
        {
            MeasureGame(scene, steps);
            MeasureBare(BareSnapshot.Capture(scene), steps);
        }

        var ours = new Window[Windows];
        var bare = new Window[Windows];
        BareSnapshot first = null!;
        for (int w = 0; w < Windows; w++)
        {
            var snapshot = BareSnapshot.Capture(scene);
            first ??= snapshot;
            ours[w] = MeasureGame(scene, steps);
            bare[w] = MeasureBare(snapshot, steps);
            if (!scene.Running)
                throw new InvalidOperationException("The run ended during the measurement; the figures would not be of steady play.");
        }

        var character = scene.Character;
        output.WriteLine($"game: level 1 running, {GameFrameScene.Props} props kept on the belt at {scene.BeltSpeed:0.00} m/s, character {character.State} at {character.Distance:0.0} m from the hole, star hanging: {scene.StarHangs}");
        output.WriteLine($"bare: plain Jitter world of {first.Bodies.Count} bodies ({first.Count(BareRole.Prop)} props, {first.Count(BareRole.Floor) + first.Count(BareRole.Rail)} static floor and rail boxes, character, {first.Count(BareRole.Star)} star), {BareWorld.StepSeconds} s steps, {Engine.Physics.PhysicsWorld.SubstepCount} substeps");
        output.WriteLine($"windows: {Windows} of {WindowFrames} frames of {GameFrameScene.FrameSeconds:0.#####} s ({ours[0].Steps} physics steps each) after {WarmUpFrames} warm-up frames and {SettleTime.TotalSeconds:0} s to settle");
        output.WriteLine($"props on the belt during the windows: at least {ours.Min(w => w.MinProps)} (game), {bare.Min(w => w.MinProps)} (bare); respawned per window: {ours.Average(w => w.Spawns):0.#} (game), {bare.Average(w => w.Spawns):0.#} (bare)");
        output.WriteLine();
        Print(output, "ours", ours);
        Print(output, "bare", bare);

        double ratio = Median(ours, w => w.Ms) / Median(bare, w => w.Ms);
        double bestRatio = ours.Min(w => w.Ms) / bare.Min(w => w.Ms);
        double oursBytes = Median(ours, w => w.Bytes);
        double bareBytes = Median(bare, w => w.Bytes);
        output.WriteLine();
        output.WriteLine($"ratio ours/bare: {ratio:0.00} (median windows), {bestRatio:0.00} (best windows): {Verdict(ratio <= MaxRatio)} (limit {MaxRatio})");
        output.WriteLine($"bytes/frame ours {oursBytes:0.#} vs bare {bareBytes:0.#} (median windows): {Verdict(oursBytes <= bareBytes)}");
    }

    private static string Verdict(bool pass) => pass ? "PASS" : "FAIL";

    private static void Print(TextWriter output, string label, Window[] windows)
    {
        var ms = string.Join(" ", windows.Select(w => w.Ms.ToString("0.000")));
        var bytes = string.Join(" ", windows.Select(w => w.Bytes.ToString("0.#")));
        output.WriteLine($"{label}: ms/frame median {Median(windows, w => w.Ms):0.000}, best {windows.Min(w => w.Ms):0.000}  [{ms}]");
        output.WriteLine($"{label}: bytes/frame median {Median(windows, w => w.Bytes):0.#}, max {windows.Max(w => w.Bytes):0.#}  [{bytes}]");
    }

    private static double Median(Window[] windows, Func<Window, double> value)
    {
        var sorted = windows.Select(value).Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>A window of game frames; records how many physics steps each frame took.</summary>
    public static Window MeasureGame(GameFrameScene scene, int[] steps)
    {
        var physics = scene.Runtime.Physics;
        int spawned = scene.Spawned;
        int minProps = int.MaxValue;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps.Length; i++)
        {
            int count = physics.StepCount;
            scene.Frame();
            steps[i] = physics.StepCount - count;
            minProps = Math.Min(minProps, scene.PropCount);
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Window(ms / steps.Length, (double)bytes / steps.Length, steps.Sum(), minProps, scene.Spawned - spawned);
    }

    /// <summary>The same frames in a bare world made from <paramref name="snapshot"/>.</summary>
    public static Window MeasureBare(BareSnapshot snapshot, int[] steps)
    {
        using var world = new BareWorld(snapshot);
        for (int i = 0; i < BareWarmInFrames; i++)
            world.Frame(steps[i % steps.Length]);
        int spawned = world.Spawned;
        int minProps = int.MaxValue;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps.Length; i++)
        {
            world.Frame(steps[i]);
            minProps = Math.Min(minProps, world.PropCount);
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Window(ms / steps.Length, (double)bytes / steps.Length, steps.Sum(), minProps, world.Spawned - spawned);
    }
}

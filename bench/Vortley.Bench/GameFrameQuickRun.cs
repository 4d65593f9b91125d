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

    // A fresh bare world first finds its contacts and grows its stores; the game's world has long done so.
    private const int BareWarmInFrames = 300;

    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);

    /// <summary>One window's figures; <see cref="Bytes"/> and <see cref="StepBytes"/> (those inside Jitter's steps) per frame.</summary>
    public readonly record struct Window(double Ms, double Bytes, double StepBytes, int Steps, int MinProps, int Spawns, int Contacts, int Awake)
    {
        /// <summary>Bytes per frame outside Jitter's steps: for our world, what our own code allocated.</summary>
        public double OtherBytes => Bytes - StepBytes;
    }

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

        var (ours, bare, first) = Measure(scene, steps, refill: true);
        var character = scene.Character;
        output.WriteLine($"game: level 1 running, {GameFrameScene.Props} props kept on the belt at {scene.BeltSpeed:0.00} m/s, character {character.State} at {character.Distance:0.0} m from the hole, star hanging: {scene.StarHangs}");
        output.WriteLine($"bare: plain Jitter world of {first.Bodies.Count} bodies ({first.Count(BareRole.Prop)} props, {first.Count(BareRole.Floor) + first.Count(BareRole.Rail)} static floor and rail boxes, character, {first.Count(BareRole.Star)} star), {BareWorld.StepSeconds} s steps, {Engine.Physics.PhysicsWorld.SubstepCount} substeps");
        output.WriteLine($"windows: {Windows} of {WindowFrames} frames of {GameFrameScene.FrameSeconds:0.#####} s ({ours[0].Steps} physics steps each) after {WarmUpFrames} warm-up frames and {SettleTime.TotalSeconds:0} s to settle");
        output.WriteLine($"props on the belt during the windows: at least {ours.Min(w => w.MinProps)} (game), {bare.Min(w => w.MinProps)} (bare); dropped in per window: {ours.Average(w => w.Spawns):0.#} (game), {bare.Average(w => w.Spawns):0.#} (bare)");
        output.WriteLine($"at the windows' ends: contacts {Median(ours, w => w.Contacts):0} (game), {Median(bare, w => w.Contacts):0} (bare); props awake {Median(ours, w => w.Awake):0} (game), {Median(bare, w => w.Awake):0} (bare) (medians)");
        output.WriteLine();
        Print(output, "ours", ours);
        Print(output, "bare", bare);

        double ratio = Median(ours, w => w.Ms) / Median(bare, w => w.Ms);
        double bestRatio = ours.Min(w => w.Ms) / bare.Min(w => w.Ms);
        double oursBytes = ours.Average(w => w.Bytes);
        double bareBytes = bare.Average(w => w.Bytes);
        output.WriteLine();
        output.WriteLine($"ratio ours/bare: {ratio:0.00} (median windows), {bestRatio:0.00} (best windows): {Verdict(ratio <= MaxRatio)} (limit {MaxRatio})");
        output.WriteLine($"bytes/frame ours {oursBytes:0.#} vs bare {bareBytes:0.#} (all windows; both include the new bodies of the props dropped in): {Verdict(oursBytes <= bareBytes)}");

        // The same without refills: no bodies are made, so what is left is steady play alone.
        var (still, stillBare, _) = Measure(scene, steps, refill: false);
        double stillBytes = still.Average(w => w.Bytes);
        double stillBareBytes = stillBare.Average(w => w.Bytes);
        double ownBytes = still.Average(w => w.OtherBytes);
        output.WriteLine();
        output.WriteLine($"without refills ({still.Min(w => w.MinProps)} to {GameFrameScene.Props} props): ms/frame ours {Median(still, w => w.Ms):0.000}, bare {Median(stillBare, w => w.Ms):0.000}");
        output.WriteLine($"without refills: bytes/frame ours {stillBytes:0.#} [{Join(still)}] vs bare {stillBareBytes:0.#} [{Join(stillBare)}]: {Verdict(stillBytes <= stillBareBytes)}");
        output.WriteLine($"without refills: bytes/frame inside Jitter's steps ours {still.Average(w => w.StepBytes):0.#}, bare {stillBare.Average(w => w.StepBytes):0.#}; our own code {ownBytes:0.#} [{string.Join(" ", still.Select(w => w.OtherBytes.ToString("0.#")))}]: {Verdict(ownBytes == 0)}");
    }

    /// <summary>Windows of game frames, each followed by a bare world of the same bodies stepped for the same frames.</summary>
    private static (Window[] Ours, Window[] Bare, BareSnapshot First) Measure(GameFrameScene scene, int[] steps, bool refill)
    {
        var ours = new Window[Windows];
        var bare = new Window[Windows];
        BareSnapshot first = null!;
        for (int w = 0; w < Windows; w++)
        {
            if (!refill)
                scene.Refill();
            var snapshot = BareSnapshot.Capture(scene);
            first ??= snapshot;
            ours[w] = MeasureGame(scene, steps, refill);
            bare[w] = MeasureBare(snapshot, steps, refill);
            if (!scene.Running || !scene.StarHangs)
                throw new InvalidOperationException("The run ended or its star went during the measurement; the figures would not be of steady play.");
        }
        return (ours, bare, first);
    }

    private static string Join(Window[] windows) => string.Join(" ", windows.Select(w => w.Bytes.ToString("0.#")));

    private static string Verdict(bool pass) => pass ? "PASS" : "FAIL";

    private static void Print(TextWriter output, string label, Window[] windows)
    {
        var ms = string.Join(" ", windows.Select(w => w.Ms.ToString("0.000")));
        var bytes = Join(windows);
        output.WriteLine($"{label}: ms/frame median {Median(windows, w => w.Ms):0.000}, best {windows.Min(w => w.Ms):0.000}  [{ms}]");
        output.WriteLine($"{label}: bytes/frame mean {windows.Average(w => w.Bytes):0.#}, max {windows.Max(w => w.Bytes):0.#}  [{bytes}]");
    }

    private static double Median(Window[] windows, Func<Window, double> value)
    {
        var sorted = windows.Select(value).Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>A window of game frames; records how many physics steps each frame took.</summary>
    public static Window MeasureGame(GameFrameScene scene, int[] steps, bool refill = true)
    {
        var physics = scene.Runtime.Physics;
        int spawned = scene.Spawned;
        int minProps = int.MaxValue;
        long stepBefore = physics.StepAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps.Length; i++)
        {
            int count = physics.StepCount;
            scene.Frame(refill);
            steps[i] = physics.StepCount - count;
            minProps = Math.Min(minProps, scene.PropCount);
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double stepBytes = (double)(physics.StepAllocatedBytes - stepBefore) / steps.Length;
        return new Window(ms / steps.Length, (double)bytes / steps.Length, stepBytes, steps.Sum(), minProps, scene.Spawned - spawned,
            physics.ContactCount, scene.AwakeProps);
    }

    /// <summary>The same frames in a bare world made from <paramref name="snapshot"/>.</summary>
    public static Window MeasureBare(BareSnapshot snapshot, int[] steps, bool refill = true)
    {
        using var world = new BareWorld(snapshot);
        for (int i = 0; i < BareWarmInFrames; i++)
            world.Frame(steps[i % steps.Length]);
        int spawned = world.Spawned;
        int minProps = int.MaxValue;
        long stepBefore = world.StepAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps.Length; i++)
        {
            world.Frame(steps[i], refill);
            minProps = Math.Min(minProps, world.PropCount);
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double stepBytes = (double)(world.StepAllocatedBytes - stepBefore) / steps.Length;
        return new Window(ms / steps.Length, (double)bytes / steps.Length, stepBytes, steps.Sum(), minProps, world.Spawned - spawned,
            world.ContactCount, world.AwakeProps);
    }
}

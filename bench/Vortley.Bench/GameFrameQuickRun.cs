using System.Diagnostics;
using Velmora.Vortley;
using Vortley.Bench.Report;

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

    /// <summary>
    /// One window's figures; <see cref="Bytes"/> and <see cref="StepBytes"/> (those inside Jitter's steps)
    /// per frame. With people: the fewest and most limp at any physics step, and how many were spawned anew.
    /// </summary>
    public readonly record struct Window(double Ms, double Bytes, double StepBytes, int Steps, int MinProps, int Spawns, int Contacts, int Awake,
        int MinLimp = 0, int MaxLimp = 0, int Respawns = 0)
    {
        /// <summary>Bytes per frame outside Jitter's steps: for our world, what our own code allocated.</summary>
        public double OtherBytes => Bytes - StepBytes;
    }

    /// <summary>The props-only frame: 80 props on the belt.</summary>
    public static void Run(TextWriter output) => MeasureFigures(output);

    public static IReadOnlyList<BenchFigure> MeasureFigures(TextWriter output) => Run(output, GameFrameScene.Props, people: 0);

    /// <summary>The frame with people: 20 of them, half limp at every step, beside 60 props.</summary>
    public static void RunPeople(TextWriter output) => MeasurePeopleFigures(output);

    public static IReadOnlyList<BenchFigure> MeasurePeopleFigures(TextWriter output) => Run(output, PeopleProps, People);

    public const int People = 20;
    public const int PeopleProps = 60;

    private static IReadOnlyList<BenchFigure> Run(TextWriter output, int props, int people)
    {
        using var scene = GameFrameScene.Start(props, people);
        var steps = new int[WindowFrames];
        for (int i = 0; i < WarmUpFrames; i++)
            scene.Frame();

        // Both paths once through the JIT, then long enough for tiering to finish.
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed < SettleTime)
        {
            var snapshot = BareSnapshot.Capture(scene);
            MeasureGame(scene, steps);
            MeasureBare(snapshot, steps, log: scene.Crowd?.Log);
        }

        var (ours, bare, first) = Measure(scene, steps, refill: true);
        var character = scene.Character;
        if (people == 0)
        {
            output.WriteLine($"game: level 1 running, {props} props kept on the belt at {scene.BeltSpeed:0.00} m/s, character {character.State} at {character.Distance:0.0} m from the hole, star hanging: {scene.StarHangs}");
            output.WriteLine($"bare: plain Jitter world of {first.Bodies.Count} bodies ({first.Count(BareRole.Prop)} props, {first.Count(BareRole.Floor) + first.Count(BareRole.Rail)} static floor and rail boxes, character, {first.Count(BareRole.Star)} star), {BareWorld.StepSeconds} s steps, {Engine.Physics.PhysicsWorld.SubstepCount} substeps");
        }
        else
        {
            var person = first.People[0];
            int constraints = person.Joints.Sum(j => j.Hinge ? 2 : 3);
            output.WriteLine($"game: level 1 running, {props} props and {people} people ({people / 2} of each look, {PeopleCrowd.LimpCount} limp at every step) kept on the belt at {scene.BeltSpeed:0.00} m/s, character {character.State} at {character.Distance:0.0} m from the hole, star hanging: {scene.StarHangs}");
            output.WriteLine($"people: a limp one gets up after {ObstaclePerson.LimpSeconds} s and another standing one is hit in the same frame; standing ones nearing the character ({PeopleCrowd.RecycleDistance} m from the hole) go back to the pool and are spawned anew in the spawn box");
            output.WriteLine($"bare: plain Jitter world of {first.Bodies.Count + first.People.Count * (1 + person.Limbs.Length)} bodies ({first.Count(BareRole.Prop)} props, {first.Count(BareRole.Floor) + first.Count(BareRole.Rail)} static floor and rail boxes, character, {first.Count(BareRole.Star)} star, {first.People.Count} people of 1 upright and {person.Limbs.Length} ragdoll bodies with {person.Joints.Length} joints of {constraints} constraints each), {BareWorld.StepSeconds} s steps, {Engine.Physics.PhysicsWorld.SubstepCount} substeps");
        }
        output.WriteLine($"windows: {Windows} of {WindowFrames} frames of {GameFrameScene.FrameSeconds:0.#####} s ({ours[0].Steps} physics steps each) after {WarmUpFrames} warm-up frames and {SettleTime.TotalSeconds:0} s to settle");
        output.WriteLine($"props on the belt during the windows: at least {ours.Min(w => w.MinProps)} (game), {bare.Min(w => w.MinProps)} (bare); dropped in per window: {ours.Average(w => w.Spawns):0.#} (game), {bare.Average(w => w.Spawns):0.#} (bare)");
        if (people > 0)
            output.WriteLine($"people limp at any step: {ours.Min(w => w.MinLimp)} to {ours.Max(w => w.MaxLimp)} (game), {bare.Min(w => w.MinLimp)} to {bare.Max(w => w.MaxLimp)} (bare); spawned anew per window: {ours.Average(w => w.Respawns):0.#} (game), {bare.Average(w => w.Respawns):0.#} (bare)");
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
        output.WriteLine($"bytes/frame ours {oursBytes:0.#} vs bare {bareBytes:0.#} (all windows; both include the new bodies of the props dropped in{(people > 0 ? " and the people spawned anew" : "")}): {Verdict(oursBytes <= bareBytes)}");

        // The same without refills: no bodies are made, so what is left is steady play alone.
        var (still, stillBare, _) = Measure(scene, steps, refill: false);
        double stillBytes = still.Average(w => w.Bytes);
        double stillBareBytes = stillBare.Average(w => w.Bytes);
        double ownBytes = still.Average(w => w.OtherBytes);
        output.WriteLine();
        if (people > 0)
        {
            output.WriteLine($"people thrown off the belt and spawned anew at once, limp or not, since the start: {scene.Crowd!.Strays} (each counted as spawned anew)");
            output.WriteLine($"without refills: people limp at any step {still.Min(w => w.MinLimp)} to {still.Max(w => w.MaxLimp)} (game), {stillBare.Min(w => w.MinLimp)} to {stillBare.Max(w => w.MaxLimp)} (bare); spawned anew {still.Sum(w => w.Respawns)} (game), {stillBare.Sum(w => w.Respawns)} (bare)");
        }
        output.WriteLine($"without refills ({still.Min(w => w.MinProps)} to {props} props): ms/frame ours {Median(still, w => w.Ms):0.000}, bare {Median(stillBare, w => w.Ms):0.000}");
        output.WriteLine($"without refills: bytes/frame ours {stillBytes:0.#} [{Join(still)}] vs bare {stillBareBytes:0.#} [{Join(stillBare)}]: {Verdict(stillBytes <= stillBareBytes)}");
        output.WriteLine($"without refills: bytes/frame inside Jitter's steps ours {still.Average(w => w.StepBytes):0.#}, bare {stillBare.Average(w => w.StepBytes):0.#}; our own code {ownBytes:0.#} [{string.Join(" ", still.Select(w => w.OtherBytes.ToString("0.#")))}]: {Verdict(ownBytes == 0)}");

        return
        [
            new("frame / bare Jitter2 (median windows)", ratio, "x", $"best windows {bestRatio:0.00}x", BenchTarget.AtMost(MaxRatio)),
            new("ms/frame (median window)", Median(ours, w => w.Ms), "ms", $"bare Jitter2 {Median(bare, w => w.Ms):0.000} ms"),
            new("bytes/frame with refills", oursBytes, "B", $"bare Jitter2 {bareBytes:0.#} B"),
            new("bytes/frame of our own code, steady", ownBytes, "B", $"inside Jitter {still.Average(w => w.StepBytes):0.#} B", BenchTarget.AtMost(0)),
        ];
    }

    /// <summary>Windows of game frames, each followed by a bare world of the same bodies stepped for the same frames.</summary>
    internal static (Window[] Ours, Window[] Bare, BareSnapshot First) Measure(GameFrameScene scene, int[] steps, bool refill)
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
            bare[w] = MeasureBare(snapshot, steps, refill, scene.Crowd?.Log);
            if (!scene.Running || !scene.StarHangs)
                throw new InvalidOperationException("The run ended or its star went during the measurement; the figures would not be of steady play.");
        }
        return (ours, bare, first);
    }

    internal static string Join(Window[] windows) => string.Join(" ", windows.Select(w => w.Bytes.ToString("0.#")));

    internal static string Verdict(bool pass) => pass ? "PASS" : "FAIL";

    internal static void Print(TextWriter output, string label, Window[] windows)
    {
        var ms = string.Join(" ", windows.Select(w => w.Ms.ToString("0.000")));
        var bytes = Join(windows);
        output.WriteLine($"{label}: ms/frame median {Median(windows, w => w.Ms):0.000}, best {windows.Min(w => w.Ms):0.000}  [{ms}]");
        output.WriteLine($"{label}: bytes/frame mean {windows.Average(w => w.Bytes):0.#}, max {windows.Max(w => w.Bytes):0.#}  [{bytes}]");
    }

    internal static double Median(Window[] windows, Func<Window, double> value)
    {
        var sorted = windows.Select(value).Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>A window of game frames; records how many physics steps each frame took.</summary>
    public static Window MeasureGame(GameFrameScene scene, int[] steps, bool refill = true)
    {
        var physics = scene.Runtime.Physics;
        var crowd = scene.Crowd;
        crowd?.Log.Clear();
        int spawned = scene.Spawned;
        int minProps = int.MaxValue;
        int minLimp = crowd?.Limp ?? 0, maxLimp = minLimp;
        long stepBefore = physics.StepAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps.Length; i++)
        {
            int count = physics.StepCount;
            scene.Frame(refill);
            steps[i] = physics.StepCount - count;
            minProps = Math.Min(minProps, scene.PropCount);
            if (crowd != null)
            {
                int limp = crowd.Limp;
                minLimp = Math.Min(minLimp, limp);
                maxLimp = Math.Max(maxLimp, limp);
            }
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double stepBytes = (double)(physics.StepAllocatedBytes - stepBefore) / steps.Length;
        return new Window(ms / steps.Length, (double)bytes / steps.Length, stepBytes, steps.Sum(), minProps, scene.Spawned - spawned,
            physics.ContactCount, scene.AwakeProps, minLimp, maxLimp, crowd?.Log.CountOf(PersonChange.Respawn) ?? 0);
    }

    /// <summary>
    /// The same frames in a bare world made from <paramref name="snapshot"/>, the people changed as
    /// <paramref name="log"/> says the game changed them. While it warms in, the people stay where
    /// the snapshot has them, so they meet the window's changes where the game's people were.
    /// </summary>
    public static Window MeasureBare(BareSnapshot snapshot, int[] steps, bool refill = true, PersonLog? log = null)
    {
        using var world = new BareWorld(snapshot);
        world.HoldPeople = true;
        for (int i = 0; i < BareWarmInFrames; i++)
            world.Frame(steps[i % steps.Length]);
        world.HoldPeople = false;
        var crowd = world.Crowd;
        int spawned = world.Spawned;
        int minProps = int.MaxValue;
        int minLimp = crowd.Limp, maxLimp = minLimp;
        long stepBefore = world.StepAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps.Length; i++)
        {
            world.Frame(steps[i], refill, log, i);
            minProps = Math.Min(minProps, world.PropCount);
            if (crowd.Count > 0)
            {
                int limp = crowd.Limp;
                minLimp = Math.Min(minLimp, limp);
                maxLimp = Math.Max(maxLimp, limp);
            }
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double stepBytes = (double)(world.StepAllocatedBytes - stepBefore) / steps.Length;
        return new Window(ms / steps.Length, (double)bytes / steps.Length, stepBytes, steps.Sum(), minProps, world.Spawned - spawned,
            world.ContactCount, world.AwakeProps, minLimp, maxLimp, world.Respawns);
    }
}

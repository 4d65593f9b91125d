using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Velmora.Autoplay;
using Velmora.GameCore;

namespace Vortley.Bench;

/// <summary>
/// Plays the game headless with the scripted player, level after level, for ten minutes of game
/// time (or the minutes given), and reports the collections of each generation and the large-object
/// allocations of the start-up and of the play. Argument: minutes (10).
/// </summary>
public static class MemoryQuickRun
{
    public static void Run(TextWriter output) => Run(output, Environment.GetCommandLineArgs().Skip(2).ToArray());

    public static void Run(TextWriter output, string[] args)
    {
        float minutes = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 10f;
        using var large = new LargeAllocations();
        var clock = Stopwatch.StartNew();

        var game = LevelAttempts.Started(seed: 0);
        var startUp = Snapshot.Take(large);
        output.WriteLine($"memory: start-up (to level 1 ready)  {startUp}");

        int levels = LevelAttempts.LevelCount;
        int level = 1;
        int played = 0;
        float playStart = game.Time;
        while (game.Time - playStart < minutes * 60f)
        {
            LevelAttempts.Play(game, level, seed: played);
            played++;
            level = level % levels + 1;
            // The end of the level plays out before the next one is set.
            game.StepSeconds(1f);
        }
        var end = Snapshot.Take(large);
        output.WriteLine($"memory: {played} levels, {game.Time - playStart:0} s of play  {end - startUp}");
        output.WriteLine($"memory: whole run  {end}   (target: gen2 0)");
        output.WriteLine($"({clock.Elapsed.TotalSeconds:0} s)");
        game.Dispose();
    }

    private readonly record struct Snapshot(int Gen0, int Gen1, int Gen2, long LargeBytes, int LargeCount, long Allocated)
    {
        public static Snapshot Take(LargeAllocations large) =>
            new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), large.Bytes, large.Count, GC.GetTotalAllocatedBytes(precise: true));

        public static Snapshot operator -(Snapshot a, Snapshot b) =>
            new(a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2, a.LargeBytes - b.LargeBytes, a.LargeCount - b.LargeCount, a.Allocated - b.Allocated);

        public override string ToString() =>
            $"gen0 {Gen0}, gen1 {Gen1}, gen2 {Gen2}; large objects {LargeCount} ({LargeBytes / 1024} KiB); {Allocated / 1024} KiB allocated";
    }

    /// <summary>The runtime's allocation ticks for the large-object heap: about one per large array.</summary>
    private sealed class LargeAllocations : EventListener
    {
        private const int AllocationTick = 10;
        private long bytes;
        private int count;

        public long Bytes => Interlocked.Read(ref bytes);

        public int Count => Volatile.Read(ref count);

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Kind 1 is the large-object heap; the amount is what was allocated there since the last tick.
            if (e.EventId != AllocationTick || e.Payload is not { Count: > 3 } payload || payload[1] is not uint kind || kind != 1)
                return;
            Interlocked.Add(ref bytes, Convert.ToInt64(payload[3], CultureInfo.InvariantCulture));
            Interlocked.Increment(ref count);
        }
    }
}

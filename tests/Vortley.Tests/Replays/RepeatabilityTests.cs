using System.Collections.Concurrent;
using Velmora.GameCore;
using Velmora.Vortley;
using Vortley.Tests.Gameplay;
using Xunit.Abstractions;

namespace Vortley.Tests.Replays;

/// <summary>
/// The same seed and the same input give the same attempt, bit for bit, in another process: every
/// level of the built-in sheets, played a few seconds by the scripted player here and replayed by
/// fresh desktop processes, compared by the physics state every second, at the end and the results.
/// </summary>
[Collection("Game")]
public class RepeatabilityTests(ITestOutputHelper output)
{
    /// <summary>Game time each level runs once the figure is on its way.</summary>
    private const float RunningSeconds = 3;

    [Fact]
    public void Every_level_played_with_one_seed_replays_bit_for_bit_in_other_processes()
    {
        int levels;
        using (var probe = new GameHarness())
        {
            probe.LoadStartScene();
            Assert.True(probe.StepUntil(() => GameController.Instance?.Runtime == probe.Runtime, 10), "the game never started");
            levels = probe.Model.Levels.Defs.Count;
        }
        Assert.True(levels >= 30, $"only {levels} levels");

        var recorded = new List<RecordedAttempt>();
        for (int level = 1; level <= levels; level++)
        {
            ScriptedPlayer? player = null;
            float? running = null;
            int seed = 100 + level;
            recorded.Add(RecordedAttempt.Play(level, seed, (game, input) =>
            {
                player ??= new ScriptedPlayer(game.Runtime, input, seed);
                player.Act();
            }, game =>
            {
                if (running == null && GameController.Model.State == GameState.RUNNING)
                    running = game.Time;
                return running != null && game.Time - running >= RunningSeconds;
            }, maxSeconds: 30));
        }

        var replayed = new ConcurrentDictionary<int, (RecordedAttempt? Replay, Smoke.ExeResult Run)>();
        Parallel.For(0, levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6) },
            i => replayed[i] = RecordedAttempt.ReplayInChild(recorded[i].Recording));

        var differing = new List<string>();
        for (int i = 0; i < levels; i++)
        {
            var (replay, run) = replayed[i];
            var original = recorded[i];
            if (replay == null)
            {
                differing.Add($"level {i + 1}: the replay did not finish\n{run}");
                continue;
            }
            int firstDifference = Enumerable.Range(0, Math.Min(original.StateLines.Count, replay.StateLines.Count))
                .FirstOrDefault(k => original.StateLines[k] != replay.StateLines[k], -1);
            if (firstDifference >= 0 || original.EndLine != replay.EndLine || !original.Milestones.SequenceEqual(replay.Milestones)
                || original.StateLines.Count != replay.StateLines.Count)
            {
                differing.Add($"level {i + 1}: here '{original.EndLine}', replayed '{replay.EndLine}'" +
                              (firstDifference >= 0 ? $", first apart at second {firstDifference + 1}" : ""));
            }
        }
        output.WriteLine($"{levels} levels, {recorded.Sum(r => r.Recording.FrameCount)} frames in all");
        Assert.True(differing.Count == 0, string.Join("\n", differing));
    }
}

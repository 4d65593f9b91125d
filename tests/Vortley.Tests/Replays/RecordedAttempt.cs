using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Input;
using Velmora.GameCore;
using Velmora.Vortley;
using Vortley.Tests.Smoke;

namespace Vortley.Tests.Replays;

/// <summary>
/// An attempt played headless in this process from the very first frame, recorded as the desktop's
/// --record would record it, with the physics state every second and at the end; and the same
/// recording replayed by the desktop executable in a process of its own.
/// </summary>
public sealed record RecordedAttempt(InputRecording Recording, IReadOnlyList<string> StateLines, string EndLine, IReadOnlyList<string> Milestones)
{
    /// <summary>Log lines that say how the attempt went: stars, the result and its end.</summary>
    private static readonly string[] MilestoneMarks = ["Star ", "Level won: ", "#GameEnd# END GAME: "];

    /// <summary>
    /// Plays <paramref name="level"/> from a fresh save with seed <paramref name="seed"/>;
    /// <paramref name="act"/> drives the input before each frame once the level's controller is up,
    /// until <paramref name="done"/> holds or <paramref name="maxSeconds"/> of game time pass.
    /// </summary>
    public static RecordedAttempt Play(int level, int seed, Action<GameHarness, ScriptedInput> act, Func<GameHarness, bool> done, float maxSeconds)
    {
        string save = new JsonObject
        {
            ["save"] = $"{{\"version\":1,\"level\":{level},\"coins\":0,\"hasSound\":true,\"hasHaptic\":true,\"hasAds\":true}}",
        }.ToJsonString();
        using var game = new GameHarness(preferencesJson: save, seed: seed);
        var recording = new InputRecording(seed);
        recording.SetProperty("development", "0");
        recording.SetProperty("language", game.Runtime.App.SystemLanguage.ToString());
        recording.SetProperty("preferences", Convert.ToBase64String(Encoding.UTF8.GetBytes(save)));
        var script = new ScriptedInput();
        var recorder = new InputRecorder(game.Runtime, script, recording);

        var states = new List<string>();
        game.LoadStartScene();
        int frames = 0;
        while (!(GameController.Instance?.Runtime == game.Runtime && done(game)))
        {
            if (game.Time > maxSeconds)
                throw new InvalidOperationException($"Level {level} (seed {seed}) did not get there within {maxSeconds} s.");
            if (GameController.Instance?.Runtime == game.Runtime)
                act(game, script);
            // The scripted player makes its input the runtime's source: the recorder stays in front.
            game.Runtime.Input.Source = recorder;
            game.Step();
            frames++;
            if (frames % 60 == 0)
                states.Add(StateLine(frames, game.Runtime.Physics.StateHash()));
        }
        string end = string.Create(CultureInfo.InvariantCulture, $"Replay ended after {frames} frames: physics state {game.Runtime.Physics.StateHash():x16}");
        return new RecordedAttempt(recording, states, end, MilestonesOf(game.Log.AllMessages));
    }

    /// <summary>What a replay of this attempt in a fresh desktop process logged, in the same terms.</summary>
    public static (RecordedAttempt? Replayed, ExeResult Run) ReplayInChild(InputRecording recording)
    {
        var folder = Directory.CreateTempSubdirectory("vortley-replay-test-").FullName;
        try
        {
            var file = Path.Combine(folder, "attempt.rec");
            InputRecordingFile.Save(file, recording);
            var run = DesktopExe.Run(["--replay", file, "--headless", "--verbose", "--data-dir", folder], timeoutSeconds: 120);
            // The console log goes to standard error.
            var lines = (run.StandardOutput + "\n" + run.StandardError).Split('\n').Select(MessageOf).ToList();
            var states = lines.Where(l => l.StartsWith("Replay frame ", StringComparison.Ordinal)).ToList();
            var end = lines.FirstOrDefault(l => l.StartsWith("Replay ended after ", StringComparison.Ordinal));
            return (end == null ? null : new RecordedAttempt(recording, states, end, MilestonesOf(lines)), run);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static string StateLine(int frames, ulong hash) => string.Create(CultureInfo.InvariantCulture, $"Replay frame {frames}: physics state {hash:x16}");

    private static List<string> MilestonesOf(IEnumerable<string> messages) =>
        messages.Where(m => MilestoneMarks.Any(mark => m.StartsWith(mark, StringComparison.Ordinal))).ToList();

    /// <summary>A console line without its time and level: "12:00:00.000 [info]  message".</summary>
    private static string MessageOf(string line)
    {
        line = line.TrimEnd('\r');
        int close = line.IndexOf("] ", StringComparison.Ordinal);
        return close < 0 ? line : line[(close + 2)..].TrimStart();
    }
}

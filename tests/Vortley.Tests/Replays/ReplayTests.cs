/*
 * Plays attempts inside the test process with RecordedAttempt.Play, then replays their recordings
 * in a child process and compares what both report. Play takes one callback that supplies input
 * and another that says when to stop. The remaining tests hand broken or missing files to the
 * executable and expect a plain message with exit code 2. Played attempts are read through the
 * static GameController.Model, so one game at a time can be observed.
 */
using Engine.Input;
using Velmora.GameCore;
using Velmora.Vortley;
using Vortley.Tests.Gameplay;
using Vortley.Tests.Smoke;
using Xunit.Abstractions;

namespace Vortley.Tests.Replays;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which keeps games
/// that share static state apart.
/// </summary>
[Collection("Game")]
public class ReplayTests(ITestOutputHelper output)
{
    private const float MaxSeconds = 60;

    /// <summary>
    /// The parameter is unused because the state is static; it is there to fit the stop callback of
    /// Play.
    /// </summary>
    private static bool Ended(GameHarness game) => GameController.Model.State == GameState.ENDED;

    /// <summary>Every result line, state line and the end state of the replay match the recorded attempt.</summary>
    private void AssertReplaysTheSame(RecordedAttempt recorded)
    {
        var (replayed, run) = RecordedAttempt.ReplayInChild(recorded.Recording);
        // Written before the checks, so the recorded end is in the test output even when one of
        // them fails.
        output.WriteLine(recorded.EndLine);
        Assert.True(run.ExitCode == 0 && replayed != null, run.ToString());
        Assert.Equal(recorded.Milestones, replayed!.Milestones);
        Assert.Equal(recorded.StateLines, replayed.StateLines);
        Assert.Equal(recorded.EndLine, replayed.EndLine);
    }

    [Fact]
    public void A_recorded_win_of_level_1_replays_to_the_same_win_and_state_in_a_fresh_process()
    {
        // Created on the first input call, since the player needs the runtime of a game that
        // exists only once Play has started it.
        ScriptedPlayer? player = null;
        var win = RecordedAttempt.Play(level: 1, seed: 11, (game, input) =>
        {
            player ??= new ScriptedPlayer(game.Runtime, input, seed: 11);
            player.Act();
        }, Ended, MaxSeconds);
        // Without these two checks an attempt that ended in some other way could still replay
        // identically and pass as a win.
        Assert.Contains(win.Milestones, m => m.StartsWith("Level won: ", StringComparison.Ordinal));
        Assert.Contains("#GameEnd# END GAME: WIN", win.Milestones);
        AssertReplaysTheSame(win);
    }

    [Fact]
    public void A_recorded_loss_replays_to_the_same_fall_and_state_in_a_fresh_process()
    {
        // One touch starts the run; then hands off, and the belt carries the figure into the hole.
        int touched = 0;
        var loss = RecordedAttempt.Play(level: 2, seed: 5, (game, input) =>
        {
            // The counter takes the calls in turn: on the first ready call it becomes 1 and the
            // pointer goes down, at 2 it stays down, at 3 it is released, and from 4 on nothing is
            // sent. The test for 0 stops a second touch.
            if (GameController.Model.State == GameState.READY_TO_START && touched == 0)
                touched = 1;
            if (touched is > 0 and < 3)
                input.SetPointer(ScriptedPlayer.DefaultAnchor, true);
            else if (touched == 3)
                input.SetPointer(ScriptedPlayer.DefaultAnchor, false);
            if (touched > 0)
                touched++;
        }, Ended, MaxSeconds);
        Assert.Contains("#GameEnd# END GAME: LOSE", loss.Milestones);
        AssertReplaysTheSame(loss);
    }

    [Fact]
    public void A_replay_of_a_changed_recording_shows_in_its_state_lines()
    {
        ScriptedPlayer? player = null;
        var recorded = RecordedAttempt.Play(level: 1, seed: 3, (game, input) =>
        {
            // The player keeps seed 3, and its input is already in the recording, so the edit
            // below changes the game's seed alone.
            player ??= new ScriptedPlayer(game.Runtime, input, seed: 3);
            player.Act();
        }, game => GameController.Model.State == GameState.RUNNING && game.Time > 6, MaxSeconds);

        // Another seed, the same input: the game draws differently, and the replay must say so.
        var text = InputRecordingFormat.Write(recorded.Recording).Replace("\nseed 3\n", "\nseed 4\n", StringComparison.Ordinal);
        // The edited text must still parse, otherwise the test would show a bad file and not a
        // differing replay.
        Assert.True(InputRecordingFormat.TryParse(text, out var changed, out var problem), problem);
        var (replayed, run) = RecordedAttempt.ReplayInChild(changed!);
        Assert.True(run.ExitCode == 0 && replayed != null, run.ToString());
        Assert.NotEqual(recorded.EndLine, replayed!.EndLine);
    }

    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", [], "not an input recording" },
        { "a save file", "{\"save\":\"{}\"}"u8.ToArray(), "not an input recording" },
        { "binary", [0x00, 0xff, 0xfe, 0x01], "not UTF-8" },
        { "a newer version", "input-recording 9\nseed 1\nframes 0\nend\n"u8.ToArray(), "version '9' is not supported" },
        { "cut short", "input-recording 1\nseed 1\nframes 3\n3c888889 44070000 44700000 00000000 00000000 0 0 00000000 00000000 0 0 -\n"u8.ToArray(), "ends after 1 of 3 frames" },
        { "a broken frame", "input-recording 1\nseed 1\nframes 1\n3c888889 44070000\nend\n"u8.ToArray(), "line 4: a frame has 12 words" },
        { "a save that is not base64", "input-recording 1\nseed 1\nset preferences @@@\nframes 0\nend\n"u8.ToArray(), "line 3: expected 'set NAME VALUE'" },
        { "a save that is not base64 but a word", "input-recording 1\nseed 1\nset preferences abc\nframes 0\nend\n"u8.ToArray(), "not base64" },
        { "an unknown language", "input-recording 1\nseed 1\nset language Klingon\nframes 0\nend\n"u8.ToArray(), "language 'Klingon'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_file_is_one_clear_message_and_exit_2(string what, byte[] content, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("vortley-bad-replay-").FullName;
        try
        {
            var file = Path.Combine(folder, "bad.rec");
            File.WriteAllBytes(file, content);
            var run = DesktopExe.Run(["--replay", file, "--headless", "--data-dir", folder]);
            Assert.True(run.ExitCode == 2, $"{what}: {run}");
            Assert.Contains($"Cannot replay {file}: ", run.StandardError);
            Assert.Contains(expected, run.StandardError);
            // An exception name in either stream would mean the user saw a stack trace or raw
            // error in place of the message.
            Assert.DoesNotContain("Exception", run.StandardError + run.StandardOutput);
        }
        finally
        {
            // Runs after a failed assertion too, so no folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_missing_or_folder_replay_file_is_a_message_and_exit_2()
    {
        var folder = Directory.CreateTempSubdirectory("vortley-bad-replay-").FullName;
        try
        {
            // The second path exists but is a directory, so a check for existence alone would not
            // be enough to refuse it.
            foreach (var file in new[] { Path.Combine(folder, "missing.rec"), folder })
            {
                var run = DesktopExe.Run(["--replay", file, "--headless", "--data-dir", folder]);
                Assert.True(run.ExitCode == 2, run.ToString());
                Assert.Contains($"Cannot replay {file}: ", run.StandardError);
                Assert.DoesNotContain("Exception", run.StandardError + run.StandardOutput);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

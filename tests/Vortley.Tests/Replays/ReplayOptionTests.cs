/*
 * Runs the desktop executable as a child process and judges it by exit code, output and the files
 * it leaves. Each test that records or replays gets its own temporary folder as --data-dir, so
 * runs do not share saves. The recording tests go in a fixed order: record with --record, check
 * the outcome, then replay that file in new processes.
 */
using Engine.Input;
using Vortley.Tests.Smoke;

namespace Vortley.Tests.Replays;

/// <summary>--record and --replay as a user types them.</summary>
public sealed class ReplayOptionTests
{
    /// <summary>
    /// Each row pairs the arguments with a piece of the expected error. A blank name such as " "
    /// counts as no name, just as an empty one does.
    /// </summary>
    public static TheoryData<string[], string> UsageErrors => new()
    {
        { ["--record", ""], "--record needs a file name" },
        { ["--replay", " "], "--replay needs a file name" },
        { ["--record", "a.rec", "--replay", "b.rec"], "--record and --replay cannot be used together" },
        { ["--dev", "--replay", "b.rec", "--level", "3"], "cannot be used with --level or --scene" },
        { ["--headless", "--record", "a.rec"], "--headless needs --seconds" },
    };

    [Theory]
    [MemberData(nameof(UsageErrors))]
    public void Bad_combinations_exit_2_with_the_error_and_the_usage(string[] args, string expectedError)
    {
        using var temp = new TempFolder();
        var run = DesktopExe.Run([.. args, "--data-dir", temp.Path]);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(expectedError, run.StandardError);
        // Shows that the usage text follows the error: the row with the empty --record name gets
        // an error that does not mention --replay itself.
        Assert.Contains("--replay", run.StandardError);
    }

    [Fact]
    public void A_headless_recording_is_saved_at_the_end_and_replays_without_seconds_to_the_same_state()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "run.rec");
        var recorded = DesktopExe.Run(["--headless", "--seconds", "4", "--release", "--record", file, "--data-dir", temp.Path]);
        Assert.True(recorded.ExitCode == 0, recorded.ToString());
        Assert.True(InputRecordingFile.TryLoad(file, out var recording, out var problem), problem);
        // Four seconds at 60 frames a second make 240 frames.
        Assert.Equal(240, recording!.FrameCount);
        Assert.Equal("0", recording.GetProperty("development"));
        Assert.False(File.Exists(file + ".tmp"));

        var preferences = Path.Combine(temp.Path, "preferences.json");
        var saveBefore = File.Exists(preferences) ? File.ReadAllBytes(preferences) : null;
        // For a missing file this call returns a fixed date in 1601 instead of throwing, so the
        // comparison at the end also holds when there is no save.
        var savedAt = File.GetLastWriteTimeUtc(preferences);
        var first = DesktopExe.Run(["--headless", "--replay", file, "--data-dir", temp.Path]);
        var second = DesktopExe.Run(["--headless", "--replay", file, "--data-dir", temp.Path]);
        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first + "\n" + second);
        // Single throws unless exactly one line matches. The first 13 characters are cut off, so
        // they play no part when two runs are compared.
        static string End(ExeResult run) => run.StandardError.Split('\n').Single(l => l.Contains("Replay ended after 240 frames", StringComparison.Ordinal))[13..];
        Assert.Equal(End(first), End(second));
        // The replays played on a copy: the folder's own save is as the recording left it.
        Assert.Equal(saveBefore, File.Exists(preferences) ? File.ReadAllBytes(preferences) : null);
        Assert.Equal(savedAt, File.GetLastWriteTimeUtc(preferences));
    }

    [Fact]
    public void A_recording_started_at_a_level_given_with_level_replays_that_level()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "run.rec");
        var recorded = DesktopExe.Run(["--headless", "--seconds", "3", "--dev", "--level", "3", "--record", file, "--data-dir", temp.Path]);
        Assert.True(recorded.ExitCode == 0, recorded.ToString());
        Assert.Contains("SetLevel: [LevelData id=3 ", recorded.StandardError);

        // Neither --level nor the recording's data folder is given here, so level 3 can only come
        // from the file.
        var replayed = DesktopExe.Run(["--headless", "--replay", file, "--data-dir", Path.Combine(temp.Path, "elsewhere")]);
        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        Assert.Contains("SetLevel: [LevelData id=3 ", replayed.StandardError);
    }

    [Fact]
    public void Help_lists_both_options()
    {
        var run = DesktopExe.Run(["--help"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--record", run.StandardOutput);
        Assert.Contains("--replay", run.StandardOutput);
    }
}

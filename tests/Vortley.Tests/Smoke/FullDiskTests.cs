using System.Text.Json;

namespace Vortley.Tests.Smoke;

/// <summary>
/// The desktop game on a real full disk, 0, 4 and 8 KiB free: it plays on, never reports a write
/// that did not happen, and a run asked for something it could not keep exits non-zero.
/// </summary>
public sealed class FullDiskTests
{
    public static TheoryData<int> FreeKiB => new() { 0, 4, 8 };

    private const string LogDropped = "Log lines to the log file ";

    [FullDiskTheory]
    [MemberData(nameof(FreeKiB))]
    public void With_the_data_folder_on_a_full_disk_the_game_plays_on_and_says_what_it_lost(int freeKiB)
    {
        using var disk = new FullTmpfs(freeKiB);
        Assert.InRange(disk.FreeBytes, 0, freeKiB * 1024);

        // Past the splash: the level is playing, and every line of it passes the log file.
        var run = DesktopExe.Run(["--headless", "--seconds", "4", "--dev", "--data-dir", disk.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Unhandled exception", run.StandardError);
        Assert.Contains("SetLevel: [LevelData id=1 ", run.StandardError);
        Assert.Contains("stopped after 4 s of game time", run.StandardError);
        var log = File.ReadAllText(disk.File("vortley.log"));
        int drops = Count(run.StandardError, LogDropped);
        // Either the whole run reached the file, or the console was told, once, where it stopped.
        if (log.Contains("stopped after 4 s", StringComparison.Ordinal))
            Assert.Equal(0, drops);
        else
            Assert.True(drops == 1, run.ToString());
    }

    [FullDiskTheory]
    [MemberData(nameof(FreeKiB))]
    public void Level_option_on_a_full_disk_is_written_or_reported_and_exits_1(int freeKiB)
    {
        using var disk = new FullTmpfs(freeKiB);

        var run = DesktopExe.Run(["--headless", "--seconds", "3", "--dev", "--level", "12", "--data-dir", disk.Path]);

        var prefsPath = disk.File("preferences.json");
        bool saved = File.Exists(prefsPath) && SavedLevel(prefsPath) == 12;
        if (saved)
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("--level: level 12 written into the save.", run.StandardError);
        }
        else
        {
            Assert.True(run.ExitCode == 1, run.ToString());
            Assert.Contains("Preferences could not be saved", run.StandardError);
            Assert.Contains("--level 12 could not be written into the save", run.StandardError);
            Assert.DoesNotContain("written into the save.", run.StandardError);
        }
        Assert.DoesNotContain("Unhandled exception", run.StandardError);
    }

    [FullDiskWindowTheory]
    [MemberData(nameof(FreeKiB))]
    public void Screenshot_to_a_full_disk_is_a_whole_png_or_an_error_and_exit_1(int freeKiB)
    {
        using var disk = new FullTmpfs(freeKiB);
        using var data = new TempFolder();
        var shot = disk.File("shot.png");

        var run = DesktopExe.Run(["--seconds", "1", "--screenshot", shot, "--data-dir", data.Path]);

        // A frame of the loading screen is some tens of KiB: it cannot fit in 8 KiB.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"Could not save the screenshot to {shot}: No space left on device", run.StandardError);
        Assert.DoesNotContain("Screenshot saved", run.StandardError);
        Assert.False(File.Exists(shot), "a cut-short screenshot was left behind");
    }

    private static int SavedLevel(string prefsPath)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(prefsPath));
        using var save = JsonDocument.Parse(prefs.RootElement.GetProperty("save").GetString()!);
        return save.RootElement.GetProperty("level").GetInt32();
    }

    private static int Count(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal))
            count++;
        return count;
    }
}

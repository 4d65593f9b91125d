using System.Text.Json;

namespace Vortley.Tests.Smoke;

/// <summary>--level, run headless as a developer would: the game plays that level, the save keeps it and everything else; release builds and unreadable saves are left alone.</summary>
public sealed class LevelOptionTests
{
    private const string Progress = """{"version":1,"level":3,"coins":250,"hasSound":false,"hasHaptic":true,"hasAds":false}""";

    public static TheoryData<string, string?, int, int, bool, string> Runs => new()
    {
        // build, save before the run, level played and saved, coins, sound, a line the log must hold
        { "--dev", null, 7, 0, true, "SetLevel: [LevelData id=7 " },
        { "--dev", Progress, 7, 250, false, "SetLevel: [LevelData id=7 " },
        { "--release", Progress, 3, 250, false, "SetLevel: [LevelData id=3 " },
        // What cannot be read is not rewritten by the option; the game then starts afresh as it always does.
        { "--dev", "{not json", 1, 0, true, "--level 7 not applied: the saved progress cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Level_7_is_played_and_saved_and_the_rest_of_the_save_kept(string build, string? before, int level, int coins, bool sound, string logged)
    {
        using var temp = new TempFolder();
        var prefsPath = temp.File("preferences.json");
        if (before != null)
            File.WriteAllText(prefsPath, new System.Text.Json.Nodes.JsonObject { ["save"] = before }.ToJsonString());

        // Past the two-second splash: the game scene has started its level.
        var run = DesktopExe.Run(["--headless", "--seconds", "4", build, "--level", "7", "--data-dir", temp.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(temp.File("vortley.log"));
        Assert.Contains(logged, log);
        using var prefs = JsonDocument.Parse(File.ReadAllText(prefsPath));
        using var save = JsonDocument.Parse(prefs.RootElement.GetProperty("save").GetString()!);
        var record = save.RootElement;
        Assert.Equal(level, record.GetProperty("level").GetInt32());
        Assert.Equal(coins, record.GetProperty("coins").GetInt32());
        Assert.Equal(sound, record.GetProperty("hasSound").GetBoolean());
        Assert.Equal(build == "--release", run.StandardError.Contains("--level 7 is ignored", StringComparison.Ordinal));
    }
}

/*
 * Runs the desktop game headless on a temporary data folder and judges the log it leaves there.
 * One test compares the log file with the error stream under three sets of build options, since
 * both must carry the same kinds of line. The other runs the game three times on one folder to see
 * which logs survive. Each test has its own folder, so no log is carried from one to the other.
 */
using System.Text.RegularExpressions;

namespace Vortley.Tests.Smoke;

/// <summary>The log a player sends: timed lines, no development detail in a release build, the last run's log kept.</summary>
public sealed partial class PlayerLogTests
{
    /// <summary>
    /// One or more spaces may follow the level, because the shorter names are padded: "[info]
    /// SetLevel" has two where "[debug] SHOW" has one.
    /// </summary>
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} \[(debug|info|warn|error)\] +\S")]
    private static partial Regex TimedLine();

    public static TheoryData<string[], bool> Builds => new()
    {
        { ["--release"], false },
        { ["--release", "--verbose"], true },
        { ["--dev"], true },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void Debug_lines_appear_only_in_development_or_verbose_runs_and_every_line_is_timed(string[] build, bool debugShown)
    {
        using var temp = new TempFolder();

        // Past the two-second splash, so the level and its prefabs load.
        var run = DesktopExe.Run(["--headless", "--seconds", "3", "--data-dir", temp.Path, .. build]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var file = File.ReadAllLines(temp.File("vortley.log"));
        // Trimming drops the carriage return that Windows line ends would leave, which would
        // defeat the EndsWith check below.
        var console = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var lines in new[] { file, console })
        {
            Assert.All(lines, l => Assert.Matches(TimedLine(), l));
            Assert.Contains(lines, l => l.EndsWith("[info]  SetLevel: [LevelData id=1 title=First Steps]", StringComparison.Ordinal));
            Assert.Equal(debugShown, lines.Any(l => l.Contains("[debug] Load prefab from Resources: ", StringComparison.Ordinal)));
            Assert.Equal(debugShown, lines.Any(l => l.Contains("[debug] SHOW: True", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void The_previous_run_log_is_kept_beside_the_new_one_and_the_one_before_is_replaced()
    {
        using var temp = new TempFolder();

        // Each run lasts a different time, so the "stopped after" line tells whose log a file
        // holds.
        foreach (var seconds in new[] { "0.1", "0.2", "0.3" })
            Assert.Equal(0, DesktopExe.Run(["--headless", "--seconds", seconds, "--data-dir", temp.Path]).ExitCode);

        Assert.Contains("stopped after 0.3 s", File.ReadAllText(temp.File("vortley.log")));
        var previous = File.ReadAllText(temp.File("vortley.1.log"));
        Assert.Contains("stopped after 0.2 s", previous);
        Assert.DoesNotContain("stopped after 0.1 s", previous);
        // Ordinal order puts "vortley.1.log" first, as '1' sorts before 'l'.
        Assert.Equal(["vortley.1.log", "vortley.log"], Directory.GetFiles(temp.Path, "*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}

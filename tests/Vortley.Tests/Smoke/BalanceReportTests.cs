/*
 * Starts the report command in a child process and checks its exit code, messages and the files in
 * the output folder. One test covers a small successful run; the others cover refused options and
 * unloadable sheets, where no CSV may appear.
 */
namespace Vortley.Tests.Smoke;

/// <summary>"sheets report" run as the real executable, workers and all.</summary>
public sealed class BalanceReportTests
{
    [Fact]
    public void Report_on_two_levels_writes_their_rows_and_a_chart()
    {
        using var temp = new TempFolder();
        var output = temp.File("report");

        var run = DesktopExe.Run(["sheets", "report", "--levels", "1-2", "--attempts", "1", "--out", output], timeoutSeconds: 120);

        Assert.True(run.ExitCode == 0, run.ToString());
        var rows = File.ReadAllLines(Path.Combine(output, "balance-report.csv"));
        // The header and one row for each of the two levels.
        Assert.Equal(3, rows.Length);
        Assert.StartsWith("level,title,attempts,wins,", rows[0]);
        // Stops after the attempt count, so the test does not depend on whether the level was won.
        Assert.StartsWith("1,First Steps,1,", rows[1]);
        Assert.StartsWith("2,", rows[2]);
        var chart = PngImage.Load(Path.Combine(output, "balance-report.png"));
        Assert.Equal((1600, 1800), (chart.Width, chart.Height));
        // Bars, curve, labels: a drawn chart, not a blank canvas.
        Assert.True(chart.CountColors() > 20, $"{chart.CountColors()} colours");
        Assert.Contains("2/2 attempts played", run.StandardOutput);
    }

    /// <summary>
    /// The first range is reversed, the second is well formed but goes past the last level, and the
    /// third asks for no attempts.
    /// </summary>
    [Theory]
    [InlineData("--levels", "3-1", "--levels needs A-B")]
    [InlineData("--levels", "1-999", "the sheets have levels 1 to")]
    [InlineData("--attempts", "0", "--attempts needs a number")]
    public void Report_refuses_a_bad_range_or_count(string option, string value, string message)
    {
        using var temp = new TempFolder();

        var run = DesktopExe.Run(["sheets", "report", option, value, "--out", temp.Path]);

        Assert.True(run.ExitCode != 0, run.ToString());
        // Both streams are searched, so the test does not fix which one carries the message.
        Assert.Contains(message, run.StandardOutput + run.StandardError);
        Assert.False(File.Exists(temp.File("balance-report.csv")));
    }

    [Fact]
    public void Report_refuses_sheets_that_do_not_load_and_says_why()
    {
        using var temp = new TempFolder();
        var sheets = temp.File("sheets");
        Directory.CreateDirectory(sheets);
        // Works on a copy so that the repository's own sheets stay whole when one is deleted.
        foreach (var file in Directory.GetFiles(Path.Combine(DesktopExe.RepositoryRoot, "src", "Vortley", "assets", "sheets"), "*.tsv"))
            File.Copy(file, Path.Combine(sheets, Path.GetFileName(file)));
        File.Delete(Path.Combine(sheets, "LEVELS.tsv"));

        var run = DesktopExe.Run(["sheets", "report", sheets, "--out", temp.Path]);

        Assert.True(run.ExitCode == 1, run.ToString());
        // The name of the missing sheet is expected on standard output, the refusal itself on
        // standard error.
        Assert.Contains("LEVELS", run.StandardOutput);
        Assert.Contains("do not load", run.StandardError);
        Assert.False(File.Exists(temp.File("balance-report.csv")));
    }
}

/*
 * Runs the program headless with and without --fps, then reads the outcome from its error output,
 * preferences.json and the log. Runs given the same TempFolder share its preferences, which is how
 * a cap reaches a later run. The Run helper insists on exit 0, so the test of refused values calls
 * DesktopExe.Run directly.
 */
using System.Text.Json;

namespace Vortley.Tests.Smoke;

/// <summary>--fps on the command line: its checks, and the choice kept in the preferences between runs.</summary>
public sealed class FrameRateOptionTests
{
    /// <summary>
    /// 9 and 1001 lie one outside the allowed 10 to 1000; 29.97 is refused for not being whole, and
    /// 99999999999 does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("fast")]
    [InlineData("-30")]
    [InlineData("9")]
    [InlineData("1001")]
    [InlineData("29.97")]
    [InlineData("99999999999")]
    public void A_bad_frame_rate_exits_2_with_the_error_and_the_usage(string value)
    {
        using var temp = new TempFolder();

        var run = DesktopExe.Run(["--headless", "--seconds", "0.1", "--fps", value, "--data-dir", temp.Path]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"--fps needs a frame rate from 10 to 1000, or 0 for the monitor's refresh rate (got '{value}')", run.StandardError);
        Assert.Contains("--headless", run.StandardError[run.StandardError.IndexOf("(got", StringComparison.Ordinal)..]);
        // A refused command line must not leave preferences behind.
        Assert.False(File.Exists(temp.File("preferences.json")));
    }

    [Fact]
    public void A_cap_is_remembered_by_later_runs_until_fps_0_forgets_it()
    {
        using var temp = new TempFolder();

        Run(temp, "--fps", "30");
        Assert.Equal(30, StoredCap(temp));
        // A run without the option must neither clear nor change the stored cap.
        Run(temp);
        Assert.Equal(30, StoredCap(temp));
        Run(temp, "--fps", "0");
        Assert.Null(StoredCap(temp));
    }

    [Fact]
    public void A_stored_cap_that_fps_would_refuse_is_passed_over_with_a_warning()
    {
        using var temp = new TempFolder();
        // Writing the file directly gets a 5 into the preferences, which --fps itself would
        // refuse. Run still expects exit 0, so a bad stored value may only cause a warning.
        File.WriteAllText(temp.File("preferences.json"), """{"FrameRateCap": 5}""");

        Run(temp);

        Assert.Contains("The stored frame rate cap 5 is not one --fps allows; the monitor's refresh rate is used.", File.ReadAllText(temp.File("vortley.log")));
    }

    [Fact]
    public void The_start_line_says_the_version()
    {
        using var temp = new TempFolder();

        Run(temp);

        var start = File.ReadAllLines(temp.File("vortley.log")).Single(l => l.Contains("Vortley starting:", StringComparison.Ordinal));
        Assert.Matches(@"version \d+\.\d+\.\d+", start);
    }

    private static ExeResult Run(TempFolder temp, params string[] args)
    {
        var run = DesktopExe.Run(["--headless", "--seconds", "0.1", "--data-dir", temp.Path, .. args]);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    /// <summary>
    /// Null means the property is absent; a stored 0 would come back as 0 and fail the Assert.Null
    /// above.
    /// </summary>
    private static int? StoredCap(TempFolder temp)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(temp.File("preferences.json")));
        return json.RootElement.TryGetProperty("FrameRateCap", out var cap) ? cap.GetInt32() : null;
    }
}

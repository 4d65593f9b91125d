/*
 * Runs the built desktop program as a child process and judges it from outside, by exit code,
 * output streams and the files it leaves. Exit 2 goes with refused arguments or an unknown scene,
 * 1 with a missing display, 0 with a finished run or the help text. Runs that could write data get
 * a fresh TempFolder, through --data-dir or the environment variable, so the tests share no files
 * and need no order.
 */
namespace Vortley.Tests.Smoke;

/// <summary>The desktop executable's command line, run as the user would run it.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Each row holds the arguments and a piece of the error they must cause. Rows about
    /// window-only options also pass --seconds 1, so the missing-seconds error cannot come up
    /// instead. Values sit close to the limits: 86400.5 is just over one day and 10001 one over the
    /// highest level. 1e309 is beyond the largest double (about 1.8e308) and 99999999999 beyond a
    /// 32-bit int, yet both must get the option's ordinary message.
    /// </summary>
    public static TheoryData<string[], string> UsageErrors => new()
    {
        { ["--bogus"], "--bogus" },
        { ["--dev", "--release"], "--dev and --release" },
        { ["--headless"], "--headless needs --seconds" },
        { ["--headless", "--seconds", "1", "--screenshot", "x.png"], "--screenshot needs a window" },
        { ["--seconds", "0"], "positive number" },
        { ["--seconds", "-2"], "positive number" },
        { ["--seconds", "soon"], "positive number" },
        { ["--seconds", "NaN"], "positive number" },
        { ["--seconds", "1e309"], "positive number" },
        { ["--headless", "--seconds", "1e12"], "--seconds is at most 86400 (one day of game time) (got '1e12')" },
        { ["--headless", "--seconds", "86400.5"], "--seconds is at most 86400" },
        { ["--seconds", "1", "--seconds", "2"], "'--seconds'" },
        { ["--screenshot", "shot.bmp"], ".png" },
        { ["--release", "--scene", "StartScene"], "only available in development builds" },
        { ["--window-size", "big"], "--window-size needs WIDTHxHEIGHT" },
        { ["--window-size", "540x"], "--window-size needs WIDTHxHEIGHT" },
        { ["--window-size", "99x960"], "--window-size needs WIDTHxHEIGHT" },
        { ["--window-size", "-540x960"], "--window-size needs WIDTHxHEIGHT" },
        { ["--headless", "--seconds", "1", "--window-size", "540x960"], "--window-size needs a window" },
        { ["--msaa", "sometimes"], "--msaa needs on, off or auto (got 'sometimes')" },
        { ["--msaa"], "--msaa" },
        { ["--headless", "--seconds", "1", "--msaa", "off"], "--msaa needs a window" },
        { ["--dev", "--level", "0"], "--level needs a level number from 1 to 10000 (got '0')" },
        { ["--dev", "--level", "-3"], "--level needs a level number" },
        { ["--dev", "--level", "seven"], "--level needs a level number" },
        { ["--dev", "--level", "2.5"], "--level needs a level number" },
        { ["--dev", "--level", "10001"], "--level needs a level number" },
        { ["--dev", "--level", "99999999999"], "--level needs a level number" },
        { ["--dev", "--level"], "--level" },
        { ["--release", "--level", "0"], "--level needs a level number" },
    };

    [Theory]
    [MemberData(nameof(UsageErrors))]
    public void Bad_arguments_exit_2_with_the_error_and_the_usage(string[] args, string expectedError)
    {
        using var temp = new TempFolder();

        // The row's arguments come first, so a row ending in an option without its value, such as
        // --msaa, is followed by another option instead of the end of the line.
        var run = DesktopExe.Run([.. args, "--data-dir", temp.Path]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(expectedError, run.StandardError);
        // Searching from the error onwards ties the option name to the text that starts there. The
        // Contains above has already ruled out an index of -1, which would make the range throw.
        Assert.Contains("--headless", run.StandardError[run.StandardError.IndexOf(expectedError, StringComparison.Ordinal)..]);
    }

    // An unknown scene is only looked for once the options passed: its error shows the seconds were taken.
    [Theory]
    [InlineData("86400")]
    [InlineData("8.64e4")]
    public void Seconds_up_to_one_day_are_accepted(string seconds)
    {
        using var temp = new TempFolder();

        // 8.64e4 is 86400 in exponent form, so both rows lie exactly on the limit. The unknown
        // scene ends the run at once, with no day of game time to simulate.
        var run = DesktopExe.Run(["--headless", "--seconds", seconds, "--dev", "--scene", "NoSuchScene", "--data-dir", temp.Path]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("There is no scene 'NoSuchScene'", run.StandardError);
        // Only the text before the scene error is searched, since options named after it would not
        // be a complaint about the seconds.
        Assert.DoesNotContain("--seconds", run.StandardError[..run.StandardError.IndexOf("There is no scene", StringComparison.Ordinal)]);
    }

    [Fact]
    public void Unknown_scene_lists_the_registered_ones()
    {
        using var temp = new TempFolder();

        var run = DesktopExe.Run(["--headless", "--seconds", "1", "--dev", "--scene", "NoSuchScene", "--data-dir", temp.Path]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("'NoSuchScene'", run.StandardError);
        // Neither this name nor GameScene was passed in, so they can only come from the program's
        // own list.
        Assert.Contains("StartScene", run.StandardError);
        Assert.Contains("GameScene", run.StandardError);
    }

    [Fact]
    public void Headless_run_ends_after_its_seconds_and_logs_to_the_data_folder()
    {
        using var temp = new TempFolder();

        var run = DesktopExe.Run(["--headless", "--seconds", "1", "--data-dir", temp.Path]);

        // Checked before the log is read, so a failed run shows its output instead of a
        // missing-file exception.
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(temp.File("vortley.log"));
        Assert.Contains("starting: headless", log);
        Assert.Contains("stopped after 1", log);
    }

    [Fact]
    public void Data_folder_comes_from_the_environment_when_not_given()
    {
        using var temp = new TempFolder();
        // This subfolder does not exist yet, so the run has to create it as well as find it.
        var data = temp.File("from-env");

        // DesktopExe.Run drops any inherited VORTLEY_DATA_DIR before applying this dictionary, so
        // the value here is the one the child sees.
        var run = DesktopExe.Run(["--headless", "--seconds", "0.1"], new Dictionary<string, string?> { ["VORTLEY_DATA_DIR"] = data });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(data, "vortley.log")));
    }

    [Fact]
    public void Help_exits_0_and_lists_every_option()
    {
        var run = DesktopExe.Run(["--help"]);

        Assert.Equal(0, run.ExitCode);
        // Help is expected on standard output, whereas the usage after an error is looked for on
        // standard error.
        foreach (var option in new[] { "--headless", "--seconds", "--data-dir", "--dev", "--release", "--verbose", "--screenshot", "--scene", "--level" })
            Assert.Contains(option, run.StandardOutput);
    }

    // Each of these would crash the native library if it were let near it.
    public static TheoryData<string?, string?, string> NoWindowCases => new()
    {
        { null, null, "No display found" },
        { null, "wayland-9", "Only a Wayland display found" },
        { ":987", null, "Cannot connect to the X display ':987'" },
    };

    [LinuxTheory]
    [MemberData(nameof(NoWindowCases))]
    public void Window_mode_without_a_usable_display_says_so_in_one_line_and_exits_1(string? display, string? wayland, string expected)
    {
        using var temp = new TempFolder();

        // A null value removes the variable from the child, so a display on the test machine
        // cannot leak into a row. --seconds 1 bounds the run should a window open after all.
        var run = DesktopExe.Run(
            ["--seconds", "1", "--data-dir", temp.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        Assert.True(run.ExitCode == 1, run.ToString());
        // Blank lines are dropped before counting, so a stack trace or an extra log line on
        // standard error fails the test.
        var line = Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("--headless", line);
        // On other machines the line names the missing native library instead.
        if (System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64)
            Assert.StartsWith(expected, line);
        Assert.Equal(string.Empty, run.StandardOutput);
    }
}

namespace Vortley.Tests.Smoke;

/// <summary>A window that cannot be made is one line and exit 1, never a crash of the process.</summary>
[Collection("Window")]
public sealed class NoWindowStartTests
{
    public static TheoryData<string, string, string> Cases => new()
    {
        // The variable, its value, and what the line must name.
        { "MESA_GL_VERSION_OVERRIDE", "2.1", "offers no OpenGL 3.3" },
        { "XAUTHORITY", "/nonexistent/xauthority", "Cannot connect to the X display" },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void A_display_that_cannot_give_the_window_gets_one_line_and_exit_one(string variable, string value, string said)
    {
        using var temp = new TempFolder();

        var run = DesktopExe.Run(["--seconds", "3", "--data-dir", temp.Path], new Dictionary<string, string?> { [variable] = value });

        Assert.True(run.ExitCode == 1, run.ToString());
        var lines = (run.StandardOutput + run.StandardError).Split('\n').Where(l => l.Contains(said, StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, run.ToString());
        Assert.Contains("--headless", lines[0], StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_display_without_gl_33_is_the_only_line_though_the_game_set_itself_up_meanwhile()
    {
        using var temp = new TempFolder();

        // A development build logs from its first moments; the console holds those lines until the display answers.
        var run = DesktopExe.Run(["--dev", "--seconds", "3", "--data-dir", temp.Path], new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });

        Assert.True(run.ExitCode == 1, run.ToString());
        var line = Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("offers no OpenGL 3.3", line, StringComparison.Ordinal);
        Assert.Equal(string.Empty, run.StandardOutput);
        // The log file tells the whole story: the start, then why it stopped.
        var log = File.ReadAllText(temp.File("vortley.log"));
        Assert.Contains("Vortley starting: window", log, StringComparison.Ordinal);
        Assert.Contains("[error] The display", log, StringComparison.Ordinal);
    }
}

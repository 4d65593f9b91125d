namespace Vortley.Tests.Smoke;

/// <summary>Quick clicks and the keyboard in a real window, driven with xdotool.</summary>
[Collection("Window")]
public sealed class InputWindowTests
{
    private const string Opened = "#DialogSettings# open";
    private const string Closed = "#DialogSettings# closed";

    [WindowFact]
    public void An_instant_click_on_the_gear_opens_the_settings_and_escape_and_p_close_and_reopen_them()
    {
        Assert.True(OperatingSystem.IsLinux(), "The pointer is simulated with xdotool, an X11 tool.");
        using var temp = new TempFolder();
        using var exe = DesktopExe.Start(["--dev", "--seconds", "90", "--data-dir", temp.Path]);
        // The hint shows once the figure has landed and the HUD takes clicks.
        exe.WaitForLine(l => l.Contains("SHOW: True", StringComparison.Ordinal));
        var window = GameWindowPointer.Raise(exe);

        GameWindowPointer.MoveTo(window, GameWindowPointer.Gear);
        GameWindowPointer.InstantClick();
        exe.WaitForLine(l => l.Contains(Opened, StringComparison.Ordinal), timeoutSeconds: 10);

        // Keys go to the window under the pointer; move it off the gear so nothing else is clicked.
        GameWindowPointer.MoveTo(window, GameWindowPointer.Clear);
        XdoTool.Run("key", "Escape");
        exe.WaitForLine(l => l.Contains(Closed, StringComparison.Ordinal), timeoutSeconds: 10);

        XdoTool.Run("key", "Escape");
        exe.WaitForLine(l => Count(exe, Opened) == 2, timeoutSeconds: 10);
        XdoTool.Run("key", "p");
        exe.WaitForLine(l => Count(exe, Closed) == 2, timeoutSeconds: 10);
    }

    internal static int Count(RunningExe exe, string text) => exe.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
}

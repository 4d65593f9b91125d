using System.Globalization;
using Velmora.Vortley;

namespace Vortley.Tests.Smoke;

/// <summary>Quick clicks and the keyboard in a real window, driven with xdotool.</summary>
[Collection("Window")]
public sealed class InputWindowTests
{
    private const string Opened = "#DialogSettings# open";
    private const string Closed = "#DialogSettings# closed";

    [WindowFact]
    public void A_click_on_the_gear_opens_the_settings_and_escape_and_p_close_and_reopen_them()
    {
        Assert.True(OperatingSystem.IsLinux(), "The pointer is simulated with xdotool, an X11 tool.");
        using var temp = new TempFolder();
        using var exe = DesktopExe.Start(["--dev", "--seconds", "90", "--data-dir", temp.Path]);
        // The hint shows once the figure has landed and the HUD takes clicks.
        exe.WaitForLine(l => l.Contains("SHOW: True", StringComparison.Ordinal));
        var window = XdoTool.Run("search", "--sync", "--pid", exe.ProcessId.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XdoTool.Run("windowraise", window);

        // The 540 x 960 window shows the 1080 x 1920 canvas at half size, centred.
        int gearX = (int)(270 + HudBuild.SettingsPosition.X * 0.5f);
        int gearY = (int)(480 - HudBuild.SettingsPosition.Y * 0.5f);
        XdoTool.Run("mousemove", "--window", window, N(gearX), N(gearY));
        // Held over a few frames: a click shorter than the window's busy part of a frame is still lost here.
        XdoTool.Run("mousedown", "1");
        Thread.Sleep(120);
        XdoTool.Run("mouseup", "1");
        exe.WaitForLine(l => l.Contains(Opened, StringComparison.Ordinal), timeoutSeconds: 10);

        // Keys go to the window under the pointer; move it off the gear so nothing else is clicked.
        XdoTool.Run("mousemove", "--window", window, "270", "300");
        XdoTool.Run("key", "Escape");
        exe.WaitForLine(l => l.Contains(Closed, StringComparison.Ordinal), timeoutSeconds: 10);

        XdoTool.Run("key", "Escape");
        exe.WaitForLine(l => Count(exe, Opened) == 2, timeoutSeconds: 10);
        XdoTool.Run("key", "p");
        exe.WaitForLine(l => Count(exe, Closed) == 2, timeoutSeconds: 10);
    }

    private static int Count(RunningExe exe, string text) => exe.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}

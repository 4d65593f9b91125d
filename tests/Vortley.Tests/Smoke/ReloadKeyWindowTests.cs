/*
 * Opens the development game in a real window, sends it F5 with xdotool and follows its output to
 * see the sheets reload and the level start again.
 */
using System.Globalization;

namespace Vortley.Tests.Smoke;

/// <summary>F5 in a real window reaches the game's sheet reload through the window's key mapping.</summary>
[Collection("Window")]
public sealed class ReloadKeyWindowTests
{
    [WindowFact]
    public void F5_reloads_the_sheets_and_restarts_the_level_in_a_development_window()
    {
        Assert.True(OperatingSystem.IsLinux(), "Keys are sent with xdotool, an X11 tool.");
        using var temp = new TempFolder();
        using var exe = DesktopExe.Start(["--dev", "--seconds", "90", "--data-dir", temp.Path]);
        // The key is sent only once the game has reported this line, so that a level is already
        // running to be restarted.
        exe.WaitForLine(l => l.Contains("SHOW: True", StringComparison.Ordinal));
        var window = XdoTool.Run("search", "--sync", "--pid", exe.ProcessId.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XdoTool.Run("windowraise", window);
        // Keys go to the window under the pointer.
        XdoTool.Run("mousemove", "--window", window, "270", "300");

        XdoTool.Run("key", "F5");

        exe.WaitForLine(l => l.Contains("Sheets reloading (F5)", StringComparison.Ordinal), timeoutSeconds: 10);
        // Looks at all lines so far, not just the one passed in: the first SetLevel comes from the
        // start and the second from the reload.
        exe.WaitForLine(l => exe.Lines.Count(x => x.Contains("SetLevel: [LevelData id=1", StringComparison.Ordinal)) == 2, timeoutSeconds: 10);
    }
}

/*
 * Starts the desktop game, sends it fullscreen keys through xdotool and checks how the window
 * responds. Each key press is confirmed twice: first by the count of matching log lines, then by
 * polling the window's size, since the log line alone does not show that the window has changed.
 * The first log line awaited marks the game as up, and only then is the window looked up and
 * measured.
 */
using System.Globalization;

namespace Vortley.Tests.Smoke;

/// <summary>The window's fullscreen keys, in a real window under Xvfb.</summary>
[Collection("Window")]
public sealed class FullscreenWindowTests
{
    [WindowFact]
    public void F11_and_alt_enter_toggle_a_borderless_fullscreen_and_back()
    {
        Assert.True(OperatingSystem.IsLinux(), "The keys are sent with xdotool, an X11 tool.");
        using var temp = new TempFolder();
        using var exe = DesktopExe.Start(["--dev", "--seconds", "60", "--data-dir", temp.Path]);
        exe.WaitForLine(l => l.Contains("SHOW: True", StringComparison.Ordinal));
        // With --sync xdotool blocks until the process has a window. It prints one id per line,
        // and the first is used.
        var window = XdoTool.Run("search", "--sync", "--pid", exe.ProcessId.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var screen = Size(XdoTool.Run("getdisplaygeometry"));
        Assert.Equal((540, 960), Geometry(window));
        Press(window, "F11");
        // The predicate ignores its own line and counts all output so far, so the later wait for a
        // count of 2 cannot be met by this first "on".
        exe.WaitForLine(l => Count(exe, "Fullscreen: on") == 1, timeoutSeconds: 10);
        Assert.True(WaitFor(() => Geometry(window) == screen), $"fullscreen is {Geometry(window)}, the screen {screen}");

        Press(window, "F11");
        exe.WaitForLine(l => Count(exe, "Fullscreen: off") == 1, timeoutSeconds: 10);
        Assert.True(WaitFor(() => Geometry(window) == (540, 960)), $"back at {Geometry(window)}");

        Press(window, "alt+Return");
        exe.WaitForLine(l => Count(exe, "Fullscreen: on") == 2, timeoutSeconds: 10);
        Assert.True(WaitFor(() => Geometry(window) == screen), $"fullscreen is {Geometry(window)}, the screen {screen}");
    }

    // Keys go to the window under the pointer, and the window moves between the two modes.
    private static void Press(string window, string keys)
    {
        XdoTool.Run("mousemove", "--window", window, "100", "100");
        Thread.Sleep(200);
        XdoTool.Run("key", keys);
    }

    private static (int, int) Geometry(string window)
    {
        var line = XdoTool.Run("getwindowgeometry", window).Split('\n').First(l => l.Contains("Geometry:", StringComparison.Ordinal));
        return Size(line[(line.IndexOf(':') + 1)..]);
    }

    private static (int, int) Size(string text)
    {
        // Splits both xdotool formats: "540x960" from the window and "1920 1080" from the display
        // become two numbers each.
        var parts = text.Trim().Split(['x', ' '], StringSplitOptions.RemoveEmptyEntries);
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static bool WaitFor(Func<bool> condition)
    {
        // Forty checks 100 ms apart give about four seconds, plus the time the checks take.
        for (int i = 0; i < 40; i++)
        {
            if (condition())
                return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    private static int Count(RunningExe exe, string text) => exe.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
}

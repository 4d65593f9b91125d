/*
 * Starts the game as a child process on a real display, changes its window or frame rate, and
 * checks what a later start on the same data folder makes of it. The state travels between runs
 * only in that folder's preferences.json, so a first run has to end before the next begins. The
 * window tests wait for a log line, find the window through xdotool, then compare the geometry X
 * reports with the rectangle the game has stored. Both change some time after the action that
 * causes them, so these checks poll instead of reading once.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vortley.Tests.Smoke;

/// <summary>
/// The window comes back as the player left it, in a real window under Xvfb. Without a window
/// manager there positions are exact, so they are compared to the pixel.
/// </summary>
[Collection("Window")]
public sealed class WindowMemoryWindowTests
{
    [WindowFact]
    public void A_resized_and_moved_window_comes_back_the_same_on_the_next_start()
    {
        Assert.True(OperatingSystem.IsLinux(), "The window is moved with xdotool, an X11 tool.");
        using var temp = new TempFolder();
        // Lies wholly on a 1280 x 1024 screen (right edge 780, bottom edge 894), so the next start
        // has no reason to centre it.
        var moved = new Rect(300, 40, 480, 854);
        using (var first = Start(temp))
        {
            var window = FindWindow(first);
            XdoTool.Run("windowsize", window, "480", "854");
            XdoTool.Run("windowmove", window, "300", "40");
            // Waits for X to report the new place first, so a failed move is told apart from a
            // game that did not store it.
            Assert.True(WaitFor(() => Geometry(window) == moved), $"xdotool left the window at {Geometry(window)}");
            // Written once it stands still, not only at exit.
            Assert.True(WaitFor(() => Stored(temp) == moved), $"stored {Stored(temp)}, the window is {moved}");
            Stop(first);
        }

        using var second = Start(temp);
        var again = FindWindow(second);
        Assert.True(WaitFor(() => Geometry(again) == moved), $"back at {Geometry(again)}, left at {moved}");
        // The log line shows the place came from the stored values and not from a default that
        // happens to match.
        Assert.Contains(second.Lines, l => l.Contains($"Window: 480x854 at (300, 40), as it was left", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_window_stored_off_every_monitor_comes_back_centred_on_the_screen()
    {
        Assert.True(OperatingSystem.IsLinux(), "The window is read with xdotool, an X11 tool.");
        using var temp = new TempFolder();
        // Written before the start, as the game's only knowledge of a window. Its right edge is at
        // -5460 and its top at 4000, so no part touches the screen, while the size itself fits.
        File.WriteAllText(temp.File("preferences.json"),
            """{"Window.X": -6000, "Window.Y": 4000, "Window.Width": 540, "Window.Height": 960, "Window.Fullscreen": 0}""");

        using var exe = Start(temp);
        var window = FindWindow(exe);
        var (screenWidth, screenHeight) = ScreenSize();
        // Centred in the screen less a panel's and a title bar's room (the 1280 x 1024 test screen fits 540 x 960).
        Assert.True(WaitFor(() => Geometry(window) is { X: >= 0, Y: >= 32 } g && g.X + g.Width <= screenWidth && g.Y + g.Height <= screenHeight),
            $"the window is at {Geometry(window)}, the screen {screenWidth}x{screenHeight}");
        var at = Geometry(window);
        // Equal margins left and right: for a 540 wide window on 1280, 1280 - 370 - 540 = 370.
        Assert.Equal(screenWidth - at.X - at.Width, at.X);
        Assert.Contains(exe.Lines, l => l.Contains("stored place no longer on a monitor, centred", StringComparison.Ordinal));
        // No cap stored: the monitor's pace, 60 where it reports no refresh rate (Xvfb reports 0).
        Assert.Contains(exe.Lines, l => l.Contains("Frame rate: 60 fps, the monitor's refresh rate, with vertical sync", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Fullscreen_comes_back_on_the_next_start_and_leaves_to_the_window_it_had()
    {
        Assert.True(OperatingSystem.IsLinux(), "The keys are sent with xdotool, an X11 tool.");
        using var temp = new TempFolder();
        var screen = ScreenSize();
        // Declared outside the first run's block because the second run must return to this same
        // rectangle.
        Rect windowed;
        using (var first = Start(temp))
        {
            var window = FindWindow(first);
            windowed = Geometry(window);
            XdoTool.Run("mousemove", "--window", window, "100", "100");
            Thread.Sleep(200);
            XdoTool.Run("key", "F11");
            first.WaitForLine(l => l.Contains("Fullscreen: on", StringComparison.Ordinal), timeoutSeconds: 10);
            Assert.True(WaitFor(() => StoredFullscreen(temp) == 1), "fullscreen was not stored");
            // The window to come back to is kept, not the monitor's rectangle.
            Assert.Equal(windowed, Stored(temp));
            Stop(first);
        }

        using var second = Start(temp);
        var again = FindWindow(second);
        // Only the size is compared with the screen here, not the position.
        Assert.True(WaitFor(() => (Geometry(again).Width, Geometry(again).Height) == screen), $"the window is {Geometry(again)}, the screen {screen}");
        XdoTool.Run("mousemove", "--window", again, "100", "100");
        Thread.Sleep(200);
        XdoTool.Run("key", "F11");
        second.WaitForLine(l => l.Contains("Fullscreen: off", StringComparison.Ordinal), timeoutSeconds: 10);
        Assert.True(WaitFor(() => Geometry(again) == windowed), $"out of fullscreen at {Geometry(again)}, before {windowed}");
    }

    [WindowFact]
    public void A_frame_rate_cap_from_the_command_line_holds_for_the_next_window_too()
    {
        using var temp = new TempFolder();

        var capped = DesktopExe.Run(["--seconds", "1", "--fps", "30", "--data-dir", temp.Path]);
        // No --fps this time, so a cap of 30 can only come from what the first run left in the
        // folder.
        var next = DesktopExe.Run(["--seconds", "1", "--data-dir", temp.Path]);

        foreach (var run in new[] { capped, next })
            Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Frame rate: capped at 30 fps", capped.ToString());
        Assert.Contains("Frame rate: capped at 30 fps", next.ToString());
    }

    /// <summary>
    /// Value equality compares all four numbers; against a Rect? that is null, == is simply false,
    /// so a poll goes on.
    /// </summary>
    private readonly record struct Rect(int X, int Y, int Width, int Height);

    private static RunningExe Start(TempFolder temp) => DesktopExe.Start(["--dev", "--seconds", "60", "--data-dir", temp.Path]);

    /// <summary>
    /// The log line comes first, then --sync lets xdotool wait for a matching window. Of several
    /// ids, one per line, the first is taken.
    /// </summary>
    private static string FindWindow(RunningExe exe)
    {
        exe.WaitForLine(l => l.Contains("SHOW: True", StringComparison.Ordinal));
        return XdoTool.Run("search", "--sync", "--pid", exe.ProcessId.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    /// <summary>A polite stop (as a logout sends): the game ends its run the ordinary way.</summary>
    private static void Stop(RunningExe exe)
    {
        using (var kill = Process.Start("kill", ["-TERM", exe.ProcessId.ToString(CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        // The wait above covers only the kill command; this one covers the game, so its last
        // writes are done when Stop returns. A process the signal had simply killed would not
        // report 0.
        Assert.Equal(0, exe.WaitForExit(timeoutSeconds: 20));
    }

    private static Rect Geometry(string window)
    {
        // Splits lines such as X=300 into name and number; a value that is not an integer would
        // throw.
        var values = XdoTool.Run("getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return new Rect(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    private static (int Width, int Height) ScreenSize()
    {
        var parts = XdoTool.Run("getdisplaygeometry").Trim().Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static JsonObject? StoredValues(TempFolder temp)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(temp.File("preferences.json"))) as JsonObject;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // Not there yet, or caught between writes.
            return null;
        }
    }

    /// <summary>
    /// Null unless all four values are present, so a half-filled file never passes for a rectangle.
    /// </summary>
    private static Rect? Stored(TempFolder temp) =>
        StoredValues(temp) is { } v && v["Window.X"] is { } x && v["Window.Y"] is { } y && v["Window.Width"] is { } w && v["Window.Height"] is { } h
            ? new Rect((int)x, (int)y, (int)w, (int)h)
            : null;

    private static int? StoredFullscreen(TempFolder temp) => StoredValues(temp)?["Window.Fullscreen"] is { } f ? (int)f : null;

    /// <summary>
    /// Tries 50 times, 100 ms apart, so about 5 s plus the time the condition itself takes, with
    /// one last try after the final sleep. It returns false instead of failing, which lets the
    /// caller say what it saw; exceptions from the condition pass through.
    /// </summary>
    private static bool WaitFor(Func<bool> condition)
    {
        for (int i = 0; i < 50; i++)
        {
            if (condition())
                return true;
            Thread.Sleep(100);
        }
        return condition();
    }
}

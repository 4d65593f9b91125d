using System.Diagnostics;

namespace Vortley.Tests.Smoke;

/// <summary>Clicks far shorter than a frame, one after another: every one must count, and count once.</summary>
[Collection("Window")]
public sealed class InstantClickWindowTests
{
    private const string Opened = "#DialogSettings# open";
    private const string Closed = "#DialogSettings# closed";
    private const int Clicks = 20;

    // The dialog takes no keys while it slides in, and the gear's next dialog needs the last one's shade
    // to have faded out (half a second): each step waits for the screen to settle, so that only a lost
    // click can fail here.
    private const int SettleMilliseconds = 1000;

    [WindowFact]
    public void Twenty_instant_clicks_on_the_gear_open_the_settings_twenty_times()
    {
        Assert.True(OperatingSystem.IsLinux(), "The pointer is simulated with xdotool, an X11 tool.");
        using var temp = new TempFolder();
        using var exe = DesktopExe.Start(["--dev", "--seconds", "240", "--data-dir", temp.Path]);
        exe.WaitForLine(l => l.Contains("SHOW: True", StringComparison.Ordinal));
        var window = GameWindowPointer.Raise(exe);

        var missed = new List<int>();
        for (int click = 1; click <= Clicks; click++)
        {
            int opensBefore = InputWindowTests.Count(exe, Opened);
            GameWindowPointer.MoveTo(window, GameWindowPointer.Gear);
            GameWindowPointer.InstantClick();
            if (!WaitUntil(() => InputWindowTests.Count(exe, Opened) > opensBefore, seconds: 5))
            {
                missed.Add(click);
                continue;
            }
            Thread.Sleep(SettleMilliseconds);
            int closesBefore = InputWindowTests.Count(exe, Closed);
            GameWindowPointer.MoveTo(window, GameWindowPointer.Clear);
            XdoTool.Run("key", "Escape");
            exe.WaitForLine(_ => InputWindowTests.Count(exe, Closed) > closesBefore, timeoutSeconds: 10);
            Thread.Sleep(SettleMilliseconds);
        }

        Assert.True(missed.Count == 0, $"Clicks that did not open the settings: {string.Join(", ", missed)} of {Clicks}.");
        // A click counted twice would have opened them again behind the Escape, or closed them itself.
        Thread.Sleep(500);
        Assert.Equal(Clicks, InputWindowTests.Count(exe, Opened));
        Assert.Equal(Clicks, InputWindowTests.Count(exe, Closed));
    }

    private static bool WaitUntil(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
                return true;
            Thread.Sleep(20);
        }
        return condition();
    }
}

/*
 * Compares the window size and position the program logs with a work area the test has set. The
 * screen size comes from XdoTool, xprop writes the property, and a one-second run supplies the
 * "Window:" line that is parsed. The property belongs to the whole display, so the finally block
 * removes it even after a failed assertion. Sharing the "Window" collection keeps this class from
 * running in parallel with others in it.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vortley.Tests.Smoke;

/// <summary>
/// The first window fits the work area a window manager publishes. Xvfb has no window manager, so
/// the test publishes one itself on the root window, as a desktop with a large panel would.
/// </summary>
[Collection("Window")]
public sealed class FirstWindowWindowTests
{
    /// <summary>
    /// Pixels kept free at the bottom of the screen: a 1080-pixel-high screen leaves a work area
    /// 780 high.
    /// </summary>
    private const int PanelHeight = 300;

    [WindowFact]
    public void The_first_window_keeps_9_by_16_inside_the_work_area_with_room_for_its_title_bar()
    {
        Assert.True(OperatingSystem.IsLinux(), "The work area is an X11 root window property.");
        var (screenWidth, screenHeight) = ScreenSize();
        // A display resets when its last client leaves, and takes the property with it: one client stays.
        using var keeper = Process.Start(new ProcessStartInfo("xprop", ["-spy", "-root", "_NET_WORKAREA"]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        try
        {
            // Gives the keeper time to connect before the property is set.
            Thread.Sleep(300);
            // The four numbers are x, y, width and height, stored as 32-bit cardinals (32c).
            XProp("-root", "-f", "_NET_WORKAREA", "32c", "-set", "_NET_WORKAREA", $"0,0,{screenWidth},{screenHeight - PanelHeight}");
            using var temp = new TempFolder();
            var run = DesktopExe.Run(["--seconds", "1", "--data-dir", temp.Path]);
            Assert.True(run.ExitCode == 0, run.ToString());

            // Both streams are searched, and Single throws unless exactly one line matches.
            var line = run.StandardOutput.Split('\n').Concat(run.StandardError.Split('\n')).Single(l => l.Contains("Window: ", StringComparison.Ordinal));
            var match = System.Text.RegularExpressions.Regex.Match(line, @"Window: (\d+)x(\d+) at \((-?\d+), (-?\d+)\), centred");
            Assert.True(match.Success, line);
            int width = Int(match, 1), height = Int(match, 2), x = Int(match, 3), y = Int(match, 4);
            // Cross-multiplying tests the ratio exactly, without rounding: 405x720 gives 6480 on
            // both sides.
            Assert.Equal(width * 16, height * 9);
            Assert.True(y >= 32 && y + height <= screenHeight - PanelHeight, $"{line}: not inside the work area with a title bar above it");
            // An exact 9:16 size in whole pixels has a height divisible by 16, so the best fit
            // loses fewer than 16 pixels. With a work area 780 high, 748 remain below the title
            // bar; 736 is the largest fit and passes the bound of 732.
            Assert.True(height > screenHeight - PanelHeight - 32 - 16, $"{line}: smaller than the work area needs");
            // Left margin minus right margin; an odd remainder cannot be split evenly, hence the
            // one pixel of tolerance.
            Assert.InRange(x - (screenWidth - x - width), -1, 1);
        }
        finally
        {
            // Removed while the keeper is still connected, before it is killed.
            XProp("-root", "-remove", "_NET_WORKAREA");
            keeper.Kill();
            keeper.WaitForExit();
        }
    }

    private static int Int(System.Text.RegularExpressions.Match match, int group) => int.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);

    private static (int Width, int Height) ScreenSize()
    {
        var parts = XdoTool.Run("getdisplaygeometry").Trim().Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static void XProp(params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo("xprop", args) { UseShellExecute = false })!;
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xprop {string.Join(' ', args)} failed");
    }
}

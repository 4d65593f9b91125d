using System.Diagnostics;
using System.Globalization;

namespace Vortley.Tests.Smoke;

/// <summary>The window's icon as the desktop reads it (the property a task bar and a window switcher show).</summary>
[Collection("Window")]
public sealed class WindowIconWindowTests
{
    [WindowFact]
    public void The_window_offers_its_icon_from_16_to_256_pixels()
    {
        Assert.True(OperatingSystem.IsLinux(), "The icon is read with xprop, an X11 tool.");
        using var temp = new TempFolder();
        using var exe = DesktopExe.Start(["--seconds", "30", "--data-dir", temp.Path]);
        exe.WaitForLine(l => l.Contains("Frame rate:", StringComparison.Ordinal));
        var window = XdoTool.Run("search", "--sync", "--pid", exe.ProcessId.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        var icon = XProp(window, "_NET_WM_ICON");

        foreach (int size in new[] { 16, 32, 48, 64, 128, 256 })
            Assert.Contains($"Icon ({size} x {size})", icon);
    }

    private static string XProp(string window, string property)
    {
        var start = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, UseShellExecute = false };
        // xprop cuts a long property short unless told to read more, and the 256 px icon is the largest part.
        foreach (var a in new[] { "-len", "4000000", "-id", window, property })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xprop failed: {output}");
        return output;
    }
}

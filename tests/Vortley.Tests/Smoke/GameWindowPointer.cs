using System.Globalization;
using Velmora.Vortley;

namespace Vortley.Tests.Smoke;

/// <summary>The game's window as xdotool finds it, and where the HUD's gear is in it.</summary>
public static class GameWindowPointer
{
    /// <summary>The window of the running game, raised above any other.</summary>
    public static string Raise(RunningExe exe)
    {
        var window = XdoTool.Run("search", "--sync", "--pid", exe.ProcessId.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XdoTool.Run("windowraise", window);
        return window;
    }

    /// <summary>The gear in window pixels: the 540 x 960 window shows the 1080 x 1920 canvas at half size, centred.</summary>
    public static (string X, string Y) Gear =>
        (N((int)(270 + HudBuild.SettingsPosition.X * 0.5f)), N((int)(480 - HudBuild.SettingsPosition.Y * 0.5f)));

    /// <summary>A point of the window away from every button.</summary>
    public static (string X, string Y) Clear => ("270", "300");

    public static void MoveTo(string window, (string X, string Y) at) => XdoTool.Run("mousemove", "--window", window, at.X, at.Y);

    /// <summary>xdotool's click: the press and its release back to back, well inside one frame.</summary>
    public static void InstantClick() => XdoTool.Run("click", "1");

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}

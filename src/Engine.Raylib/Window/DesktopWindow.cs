using Engine.Raylib.X11;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Window;

/// <summary>The window as the desktop sees it: its rectangle in screen pixels, the monitors, the work area.</summary>
internal static class DesktopWindow
{
    /// <summary>
    /// The display's scale for this window (2 on a doubled high-DPI screen). macOS lays windows out in
    /// points already, so there it is 1.
    /// </summary>
    public static float Scale()
    {
        if (OperatingSystem.IsMacOS())
            return 1f;
        float scale = GetWindowScaleDPI().X;
        return float.IsFinite(scale) && scale >= 1f ? scale : 1f;
    }

    /// <summary>
    /// The drawing area's rectangle in the desktop's coordinates. With a high-DPI window raylib reports
    /// the size divided by the scale, so it is scaled back here.
    /// </summary>
    public static PixelRect Bounds()
    {
        var position = GetWindowPosition();
        float scale = Scale();
        return new PixelRect((int)position.X, (int)position.Y, (int)MathF.Round(GetScreenWidth() * scale), (int)MathF.Round(GetScreenHeight() * scale));
    }

    public static bool IsFullscreen() => IsWindowState(ConfigFlags.BorderlessWindowMode);

    public static PixelRect[] Monitors()
    {
        int count = GetMonitorCount();
        var monitors = new PixelRect[Math.Max(0, count)];
        for (int i = 0; i < monitors.Length; i++)
        {
            var position = GetMonitorPosition(i);
            monitors[i] = new PixelRect((int)position.X, (int)position.Y, GetMonitorWidth(i), GetMonitorHeight(i));
        }
        return monitors;
    }

    /// <summary>What the desktop leaves free of panels, where it says (X11 window managers do).</summary>
    public static PixelRect? WorkArea() => X11WorkArea.TryRead();

    /// <summary>
    /// Moves and sizes the window. The size only when it differs: raylib takes a new size as its screen
    /// size at once and leaves the high-DPI correction to the resize event, which an unchanged size never sends.
    /// </summary>
    public static void Place(PixelRect bounds)
    {
        var now = Bounds();
        if (now.Width != bounds.Width || now.Height != bounds.Height)
            SetWindowSize(bounds.Width, bounds.Height);
        SetWindowPosition(bounds.X, bounds.Y);
    }
}

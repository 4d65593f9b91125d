using Engine.Raylib.X11;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Window;

/// <summary>The window as the desktop sees it: its rectangle in screen pixels, the monitors, the work area.</summary>
internal static class DesktopWindow
{
    /// <summary>
    /// Only macOS gets raylib's high-DPI mode: it needs it for a full-resolution framebuffer, and lays
    /// windows out in points. Elsewhere the window is already sharp (one pixel per screen pixel) and
    /// raylib's mode would scale the drawing but, after a resize, not the screen size it reports, so
    /// the picture would be cut off. There the window is simply made larger by the display's scale,
    /// and the game lays out, draws and reads the pointer in the same pixels.
    /// </summary>
    public static ConfigFlags HighDpiFlag => OperatingSystem.IsMacOS() ? ConfigFlags.HighDpiWindow : 0;

    /// <summary>The display's scale for the window's size (2 on a doubled high-DPI screen); 1 on macOS, which counts in points.</summary>
    public static float Scale()
    {
        if (OperatingSystem.IsMacOS())
            return 1f;
        float scale = GetWindowScaleDPI().X;
        return float.IsFinite(scale) && scale >= 1f ? scale : 1f;
    }

    /// <summary>The drawing area's rectangle in the desktop's coordinates.</summary>
    public static PixelRect Bounds()
    {
        var position = GetWindowPosition();
        return new PixelRect((int)position.X, (int)position.Y, GetScreenWidth(), GetScreenHeight());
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

    /// <summary>Moves and sizes the window (the size only when it differs: a resize is an event of its own).</summary>
    public static void Place(PixelRect bounds)
    {
        var now = Bounds();
        if (now.Width != bounds.Width || now.Height != bounds.Height)
            SetWindowSize(bounds.Width, bounds.Height);
        SetWindowPosition(bounds.X, bounds.Y);
    }
}

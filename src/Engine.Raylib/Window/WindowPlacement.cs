namespace Engine.Raylib.Window;

/// <summary>
/// Where the window opens: the rectangle it had last time when a monitor can still show it, else a
/// portrait window as large as the default that fits the primary monitor's usable area, centred there.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Room for a title bar above the window's drawing area, which the work area still has to hold.</summary>
    public const int TitleBarAllowance = 32;

    /// <summary>
    /// Where the desktop does not say what its panels take, this much of the monitor's height is kept
    /// for one (half above, half below): a 1280 x 1024 monitor still takes a 960 px window.
    /// </summary>
    public const int PanelAllowance = 32;

    /// <summary>Kept free at the sides of a monitor that reports no work area.</summary>
    public const int SideMargin = 16;

    /// <summary>This much of the window's top edge must lie on a monitor for its title bar to be grabbed.</summary>
    public const int GrabWidth = 120;

    /// <summary>Stored sides outside this range are not a window anyone made.</summary>
    public const int MinSide = 100;

    public const int MaxSide = 16384;

    /// <summary>
    /// The window to open: the stored one when it still fits a monitor, else the first-start window
    /// centred in the primary monitor's usable area. Fullscreen comes back either way.
    /// </summary>
    /// <param name="monitors">The connected monitors, the primary first.</param>
    /// <param name="workArea">The desktop's work area, when it reports one.</param>
    public static (SavedWindow Window, bool Restored) Choose(
        SavedWindow? stored, IReadOnlyList<PixelRect> monitors, PixelRect? workArea, int defaultWidth, int defaultHeight, float scale = 1f)
    {
        if (stored is { } saved && StillFits(saved.Bounds, monitors))
            return (saved, true);
        bool fullscreen = stored?.Fullscreen ?? false;
        // No monitor reported (the window library could not list them): the default size at the top left.
        if (monitors.Count == 0)
            return (new SavedWindow(new PixelRect(0, TitleBarAllowance, defaultWidth, defaultHeight), fullscreen), false);
        var usable = UsableArea(monitors[0], workArea);
        var bounds = Centred(FirstSize(usable, defaultWidth, defaultHeight, scale), usable);
        return (new SavedWindow(bounds, fullscreen), false);
    }

    /// <summary>
    /// The area a new window may use: the work area (the monitor less the desktop's panels) when the
    /// desktop reports one that meets the monitor, else the monitor less a margin for panels; a title
    /// bar's height is kept free in both.
    /// </summary>
    public static PixelRect UsableArea(PixelRect monitor, PixelRect? workArea)
    {
        var area = workArea is { } work && !work.Intersect(monitor).IsEmpty
            ? work.Intersect(monitor)
            : new PixelRect(monitor.X + SideMargin, monitor.Y + PanelAllowance / 2, monitor.Width - 2 * SideMargin, monitor.Height - PanelAllowance);
        return new PixelRect(area.X, area.Y + TitleBarAllowance, area.Width, Math.Max(0, area.Height - TitleBarAllowance));
    }

    /// <summary>
    /// The default size (times the display's scale) when it fits the area, else the largest window of
    /// the default's shape that does, in whole steps of its aspect so the shape stays exact.
    /// </summary>
    public static (int Width, int Height) FirstSize(PixelRect usable, int defaultWidth, int defaultHeight, float scale = 1f)
    {
        if (!float.IsFinite(scale) || scale < 1f)
            scale = 1f;
        int divisor = GreatestCommonDivisor(defaultWidth, defaultHeight);
        int stepW = defaultWidth / divisor, stepH = defaultHeight / divisor;
        long wanted = (long)MathF.Round(defaultWidth * scale) / stepW;
        long steps = Math.Min(wanted, Math.Min(usable.Width / stepW, usable.Height / stepH));
        // A tiny area still gets a window the player can enlarge.
        steps = Math.Max(steps, Math.Max(1, MinSide / Math.Min(stepW, stepH) + 1));
        return ((int)(steps * stepW), (int)(steps * stepH));
    }

    /// <summary>A window of this size in the middle of the area (its top left corner kept inside).</summary>
    public static PixelRect Centred((int Width, int Height) size, PixelRect area) =>
        new(area.X + Math.Max(0, (area.Width - size.Width) / 2), area.Y + Math.Max(0, (area.Height - size.Height) / 2), size.Width, size.Height);

    /// <summary>
    /// Whether a stored window can be shown as it was: a sane size no larger than the monitor under
    /// its top edge, with its top edge on that monitor over at least <see cref="GrabWidth"/> pixels
    /// (all of it for a narrower window), so the title bar can be grabbed.
    /// </summary>
    public static bool StillFits(PixelRect window, IReadOnlyList<PixelRect> monitors)
    {
        if (window.Width is < MinSide or > MaxSide || window.Height is < MinSide or > MaxSide)
            return false;
        if (Math.Abs((long)window.X) > MaxSide * 4L || Math.Abs((long)window.Y) > MaxSide * 4L)
            return false;
        int grab = Math.Min(GrabWidth, window.Width);
        foreach (var monitor in monitors)
        {
            bool topOnMonitor = window.Y >= monitor.Y && window.Y < monitor.Bottom - TitleBarAllowance;
            int shown = Math.Min(window.Right, monitor.Right) - Math.Max(window.X, monitor.X);
            if (topOnMonitor && shown >= grab && window.Width <= monitor.Width && window.Height <= monitor.Height)
                return true;
        }
        return false;
    }

    private static int GreatestCommonDivisor(int a, int b)
    {
        while (b != 0)
            (a, b) = (b, a % b);
        return Math.Max(1, a);
    }
}

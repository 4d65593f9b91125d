/*
 * Tests the choice of the window's rectangle at start. UsableArea reduces a monitor to the part a
 * window may take, FirstSize picks a 9 by 16 size for it and Centred places that size; StillFits
 * judges a stored rectangle against the monitors. Choose joins these into one answer and also
 * tells whether the stored rectangle was restored. The monitors are plain rectangles, so no
 * display is needed.
 */
using Engine.Raylib.Window;

namespace Engine.Raylib.Tests.Window;

/// <summary>Where a window opens: the first-start size on each kind of monitor, and whether a stored window still fits.</summary>
public sealed class WindowPlacementTests
{
    private const int W = 540, H = 960;

    /// <summary>
    /// Sizes move in whole steps of 9 by 16 pixels. The 300 px work area holds 33 steps across, 33
    /// * 9 = 297, which gives 33 * 16 = 528 in height. At scale 1.5 the default would be 810x1440,
    /// but a 1440 px monitor has no room for that plus a margin, so 86 steps remain: 774x1376.
    /// </summary>
    public static TheoryData<string, PixelRect, PixelRect?, float, int, int> FirstWindows => new()
    {
        // Without a window manager's work area a margin is kept for a panel and the title bar.
        { "laptop 1366x768", new(0, 0, 1366, 768), null, 1f, 396, 704 },
        { "laptop with a 40 px panel", new(0, 0, 1366, 768), new PixelRect(0, 0, 1366, 728), 1f, 387, 688 },
        { "full HD", new(0, 0, 1920, 1080), null, 1f, 540, 960 },
        { "full HD, GNOME's top bar", new(0, 0, 1920, 1080), new PixelRect(0, 32, 1920, 1048), 1f, 540, 960 },
        { "1280x1024 just takes it", new(0, 0, 1280, 1024), null, 1f, 540, 960 },
        { "4K at scale 1 keeps the default", new(0, 0, 3840, 2160), null, 1f, 540, 960 },
        { "4K at scale 2 doubles it", new(0, 0, 3840, 2160), null, 2f, 1080, 1920 },
        { "1440p at scale 1.5 is held by the height", new(0, 0, 2560, 1440), null, 1.5f, 774, 1376 },
        { "portrait 1080x1920", new(0, 0, 1080, 1920), null, 1f, 540, 960 },
        { "800x600", new(0, 0, 800, 600), null, 1f, 297, 528 },
        { "a narrow work area limits the width", new(0, 0, 1920, 1080), new PixelRect(0, 0, 300, 1080), 1f, 297, 528 },
        { "a tiny screen still gets a usable window", new(0, 0, 320, 240), null, 1f, 108, 192 },
        { "a work area on another monitor is ignored", new(0, 0, 1366, 768), new PixelRect(2000, 0, 1920, 1080), 1f, 396, 704 },
        { "a nonsense scale counts as 1", new(0, 0, 3840, 2160), null, float.NaN, 540, 960 },
    };

    [Theory]
    [MemberData(nameof(FirstWindows))]
    public void The_first_window_is_the_largest_9_by_16_window_up_to_the_default_that_fits(
        string monitorKind, PixelRect monitor, PixelRect? workArea, float scale, int width, int height)
    {
        var usable = WindowPlacement.UsableArea(monitor, workArea);
        var (w, h) = WindowPlacement.FirstSize(usable, W, H, scale);
        Assert.True((w, h) == (width, height), $"{monitorKind}: {w}x{h}, expected {width}x{height}");
        // Exact in integers: 396x704 is 44 steps, and 396 * 16 = 704 * 9 = 6336. Rounding width
        // and height separately would break this.
        Assert.Equal(w * 16, h * 9);

        var placed = WindowPlacement.Centred((w, h), usable);
        // The smallest size may be larger than the usable area, as 108x192 can be on a 320x240
        // screen; the placement is checked only where the window fits.
        if (usable.Width >= w && usable.Height >= h)
        {
            // The rectangle excludes the title bar, which sits above it, so the allowance is
            // subtracted before comparing with the top of the area.
            Assert.True(placed.Y - WindowPlacement.TitleBarAllowance >= (workArea ?? monitor).Intersect(monitor).Y, $"{monitorKind}: the title bar is above the area at {placed}");
            Assert.True(placed.Bottom <= monitor.Bottom && placed.Right <= monitor.Right, $"{monitorKind}: {placed} leaves the monitor");
        }
    }

    [Fact]
    public void The_1366_by_768_window_is_centred_with_room_for_its_title_bar()
    {
        var (window, restored) = WindowPlacement.Choose(null, [new PixelRect(0, 0, 1366, 768)], null, W, H);
        Assert.False(restored);
        // x is (1366 - 396) / 2 = 485. The window ends at 48 + 704 = 752, which leaves 48 px above
        // it and 16 below.
        Assert.Equal(new PixelRect(485, 48, 396, 704), window.Bounds);
        Assert.False(window.Fullscreen);
    }

    private static readonly PixelRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// The monitors meet at x = 1920 and the second ends at 3200. A window at 1900 has 20 px on the
    /// first and 520 on the second, and its bottom at 1060 may hang below 1024, while a height of
    /// 1060 is refused there. At x = 3160 just 40 px remain visible. The last row's right edge
    /// would pass int.MaxValue, so a wrapped sum must not make it fit.
    /// </summary>
    public static TheoryData<string, PixelRect, bool> StoredWindows => new()
    {
        { "on the primary", new(100, 100, 540, 960), true },
        { "on the second monitor", new(2000, 0, 540, 960), true },
        { "across both, most on the second", new(1900, 100, 540, 960), true },
        { "only 40 px of its top on a monitor", new(-500, 100, 540, 960), false },
        { "only 40 px past the right of the last monitor", new(3160, 100, 540, 960), false },
        { "its top below the title bar's reach", new(100, 1060, 540, 960), false },
        { "its top above every monitor", new(100, -10, 540, 960), false },
        { "far away", new(-50000, -50000, 540, 960), false },
        { "wider than any monitor", new(0, 0, 3000, 960), false },
        { "taller than the monitor it is on", new(2000, 0, 540, 1060), false },
        { "a negative size", new(100, 100, -540, 960), false },
        { "too small to be a window", new(100, 100, 20, 30), false },
        { "huge", new(0, 0, 540, int.MaxValue), false },
        { "a position at the end of the integers", new(int.MaxValue, int.MaxValue, 540, 960), false },
    };

    [Theory]
    [MemberData(nameof(StoredWindows))]
    public void A_stored_window_comes_back_only_where_its_title_bar_can_be_grabbed(string where, PixelRect stored, bool fits)
    {
        Assert.True(WindowPlacement.StillFits(stored, TwoMonitors) == fits, $"{where}: {stored}");
        var (window, restored) = WindowPlacement.Choose(new SavedWindow(stored, Fullscreen: true), TwoMonitors, null, W, H);
        Assert.Equal(fits, restored);
        // A refused rectangle gives way to the default, centred on the first monitor: x is (1920 -
        // 540) / 2 = 690.
        Assert.Equal(fits ? stored : new PixelRect(690, 76, 540, 960), window.Bounds);
        // Fullscreen comes back even when the rectangle does not.
        Assert.True(window.Fullscreen);
    }

    [Fact]
    public void Without_any_monitor_nothing_stored_fits_and_the_default_still_opens()
    {
        // An empty monitor list must neither throw nor shrink the window: the size falls back to
        // the full default.
        Assert.False(WindowPlacement.StillFits(new PixelRect(0, 0, 540, 960), []));
        var (window, _) = WindowPlacement.Choose(null, [], null, W, H);
        Assert.Equal((540, 960), (window.Bounds.Width, window.Bounds.Height));
    }
}

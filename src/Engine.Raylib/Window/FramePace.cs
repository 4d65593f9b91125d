namespace Engine.Raylib.Window;

/// <summary>
/// How fast the window draws: at the monitor's refresh rate with vertical sync, or at a lower cap the
/// player chose. The host's own wait runs either way, so a swap that vertical sync does not hold
/// (a virtual display, a driver that ignores it) never lets the loop spin.
/// </summary>
public readonly record struct FramePace(int FramesPerSecond, bool VSyncLeads)
{
    /// <summary>For a monitor that reports no refresh rate (a virtual display reports 0).</summary>
    public const int FallbackRefreshRate = 60;

    /// <summary>Above any monitor sold; a larger report is taken as a bad one.</summary>
    public const int MaxRefreshRate = 1000;

    // While vertical sync leads, the host's wait aims this much faster than the monitor, so it never
    // holds a frame past the blank that the swap is already waiting for.
    private const double BackstopHeadroom = 1.02;

    /// <param name="monitorRefreshRate">What the monitor reports, 0 when it does not know.</param>
    /// <param name="cap">The player's limit; 0 or less follows the monitor.</param>
    public static FramePace Choose(int monitorRefreshRate, int cap)
    {
        int refresh = monitorRefreshRate is > 0 and <= MaxRefreshRate ? monitorRefreshRate : FallbackRefreshRate;
        return cap > 0 && cap < refresh ? new FramePace(cap, VSyncLeads: false) : new FramePace(refresh, VSyncLeads: true);
    }

    /// <summary>The host's wait between frame starts, in seconds.</summary>
    public double WaitPeriod => VSyncLeads ? 1.0 / (FramesPerSecond * BackstopHeadroom) : 1.0 / FramesPerSecond;
}

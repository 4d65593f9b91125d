namespace Vortley.Desktop;

/// <summary>What the command line asked for, already checked for consistency.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }

    /// <summary>Game seconds to run before stopping; null runs until the window closes or the game quits.</summary>
    public double? Seconds { get; init; }

    public required string DataDirectory { get; init; }

    public bool IsDevelopmentBuild { get; init; }

    /// <summary>Debug lines in the log even in a release build (development builds always have them).</summary>
    public bool Verbose { get; init; }

    /// <summary>Full path of the PNG to write from the last frame (window mode only).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>A registered scene to start in instead of the start scene (development builds only).</summary>
    public string? SceneName { get; init; }

    /// <summary>A level written into the save before the game starts (development builds only); null plays on from the save.</summary>
    public int? StartLevel { get; init; }

    /// <summary>The sheet service as "BASE" or "BASE#DOCUMENT"; null falls back to the environment and the data folder.</summary>
    public string? SheetService { get; init; }

    /// <summary>The window's size in pixels; null opens it at the host's default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>--fps: a frame rate cap to remember, 0 to forget the one remembered; null leaves the remembered choice alone.</summary>
    public int? FrameRateCap { get; init; }

    /// <summary>Where to save the attempt's recording when the run ends; null records nothing.</summary>
    public string? RecordPath { get; init; }

    /// <summary>A recording to play back instead of reading the devices; null plays live.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Multisampling asked for on the command line; null uses the remembered choice.</summary>
    public Engine.Raylib.MultisamplingMode? Multisampling { get; init; }
}

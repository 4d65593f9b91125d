namespace Engine.Raylib;

/// <summary>How the desktop host opens its window and when it stops.</summary>
public sealed class DesktopHostOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Game";

    /// <summary>Stop once this much unscaled time has passed (a paused game still ends); null runs until the window closes or the game quits.</summary>
    public double? Seconds { get; init; }

    /// <summary>Full path of a PNG written from the last frame before the window closes.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>A development aid: F12 saves the current frame as the next numbered PNG in this folder; null leaves the key alone.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>4x multisampling always, never, or where the GPU can afford it.</summary>
    public MultisamplingMode Multisampling { get; init; }
}

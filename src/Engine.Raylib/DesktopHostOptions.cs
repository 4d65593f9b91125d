namespace Engine.Raylib;

/// <summary>How the desktop host opens its window, how fast it draws and when it stops.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The window's shape, and its size on a monitor with room for it (times the display's scale).</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Open at exactly <see cref="Width"/> x <see cref="Height"/> pixels, whatever the monitor and the store say.</summary>
    public bool ExactSize { get; init; }

    /// <summary>Restore the window's size, position and fullscreen state from the runtime's preferences, and keep them there.</summary>
    public bool RememberWindow { get; init; }

    /// <summary>Frames per second at most; 0 follows the monitor's refresh rate.</summary>
    public int MaxFrameRate { get; init; }

    /// <summary>A PNG (square, up to 256 px) for the window's icon; null keeps the desktop's default.</summary>
    public byte[]? IconPng { get; init; }

    public string Title { get; init; } = "Game";

    /// <summary>Stop once this much unscaled time has passed (a paused game still ends); null runs until the window closes or the game quits.</summary>
    public double? Seconds { get; init; }

    /// <summary>Full path of a PNG written from the last frame before the window closes.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>A development aid: F12 saves the current frame as the next numbered PNG in this folder; null leaves the key alone.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>
    /// Given the window's own input source, the one the runtime reads instead: a recorder around it,
    /// or a replay that ignores it. Null reads the devices.
    /// </summary>
    public Func<Engine.Input.IInputSource, Engine.Input.IInputSource>? InputOverride { get; init; }

    /// <summary>
    /// The display's answer, asked early so its GL probe runs while the game sets itself up; the host
    /// takes it over and disposes it once its window exists. Null: the host asks when it starts.
    /// </summary>
    public DisplayAnswer? Display { get; init; }

    /// <summary>4x multisampling always, never, or where the GPU can afford it.</summary>
    public MultisamplingMode Multisampling { get; init; }
}

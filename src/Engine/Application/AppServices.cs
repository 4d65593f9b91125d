namespace Engine;

/// <summary>Application and device services: build flavour, frame pacing, touch, language, quitting.</summary>
public sealed class AppServices
{
    /// <summary>Development builds show debug aids and may fetch content from a service.</summary>
    public bool IsDevelopmentBuild { get; set; }

    /// <summary>Frames per second the host aims for; -1 lets the host decide.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Present once per this many vertical blanks; 0 turns vertical sync off.</summary>
    public int VSyncCount { get; set; }

    /// <summary>Off: only one touch is tracked.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;

    /// <summary>Where preferences, the save and the log live.</summary>
    public string? DataPath { get; set; }

    public bool IsQuitRequested { get; private set; }

    public bool IsFocused { get; internal set; } = true;

    public void Quit() => IsQuitRequested = true;
}

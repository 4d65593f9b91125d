using Engine.Storage;

namespace Engine.Raylib.Window;

/// <summary>The window as the player left it: its rectangle when not fullscreen, and whether it was fullscreen.</summary>
public readonly record struct SavedWindow(PixelRect Bounds, bool Fullscreen)
{
    public const string XKey = "Window.X";
    public const string YKey = "Window.Y";
    public const string WidthKey = "Window.Width";
    public const string HeightKey = "Window.Height";
    public const string FullscreenKey = "Window.Fullscreen";

    // Not a position anyone's window has; a string or a fraction in the store reads as this too.
    private const int Missing = int.MinValue;

    /// <summary>
    /// The stored window, or null when there is none or it is not one (a missing or non-integer
    /// value, a size out of range): the window then opens as on a first start.
    /// </summary>
    public static SavedWindow? Read(Preferences preferences)
    {
        int x = preferences.GetInt(XKey, Missing), y = preferences.GetInt(YKey, Missing);
        int width = preferences.GetInt(WidthKey, Missing), height = preferences.GetInt(HeightKey, Missing);
        if (x == Missing || y == Missing)
            return null;
        var bounds = new PixelRect(x, y, width, height);
        if (bounds.Width is < WindowPlacement.MinSide or > WindowPlacement.MaxSide || bounds.Height is < WindowPlacement.MinSide or > WindowPlacement.MaxSide)
            return null;
        return new SavedWindow(bounds, preferences.GetInt(FullscreenKey) == 1);
    }

    /// <summary>Puts the window into the store; the caller flushes it.</summary>
    public void Write(Preferences preferences)
    {
        preferences.SetInt(XKey, Bounds.X);
        preferences.SetInt(YKey, Bounds.Y);
        preferences.SetInt(WidthKey, Bounds.Width);
        preferences.SetInt(HeightKey, Bounds.Height);
        preferences.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }
}

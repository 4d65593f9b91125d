using Engine.Storage;

namespace Engine.Raylib.Window;

/// <summary>
/// Keeps the window's rectangle and fullscreen state in the preferences: written once the window has
/// stood still for a moment after a change (a drag is not a stream of saves), and at exit.
/// </summary>
public sealed class WindowMemory
{
    /// <summary>How long a change must stand before it is written, in seconds.</summary>
    public const double SettleSeconds = 0.5;

    private readonly Preferences preferences;
    private SavedWindow current;
    private SavedWindow written;
    private double changedAt;
    private bool dirty;

    /// <param name="opened">The window as it was opened; it counts as written when the store already holds it.</param>
    public WindowMemory(Preferences preferences, SavedWindow opened)
    {
        this.preferences = preferences;
        current = opened;
        written = SavedWindow.Read(preferences) is { } stored ? stored : default;
        dirty = written != opened;
        changedAt = double.NegativeInfinity;
    }

    /// <summary>The window now: its rectangle counts only while it is not fullscreen, which keeps the one to come back to.</summary>
    /// <param name="now">Seconds on any steady clock.</param>
    public void Observe(PixelRect windowed, bool fullscreen, double now)
    {
        var seen = new SavedWindow(fullscreen ? current.Bounds : windowed, fullscreen);
        if (seen != current)
        {
            current = seen;
            changedAt = now;
            dirty = current != written;
        }
        if (dirty && now - changedAt >= SettleSeconds)
            Save();
    }

    /// <summary>Writes what is not yet written, now (at exit).</summary>
    public void Save()
    {
        if (!dirty)
            return;
        current.Write(preferences);
        // A store that cannot be written says so itself; the window is kept as it is for the next try.
        if (preferences.Flush())
        {
            written = current;
            dirty = false;
        }
        else
        {
            changedAt = double.PositiveInfinity;
        }
    }

    public SavedWindow Current => current;
}

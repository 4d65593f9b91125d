using Engine.Logging;
using Engine.Storage;

namespace Vortley.Desktop;

/// <summary>The player's frame rate cap, kept in the preferences: --fps N sets it, --fps 0 forgets it.</summary>
public static class FrameRateSetting
{
    public const string Key = "FrameRateCap";

    /// <summary>Takes the command line's choice into the store, if it made one, and returns the cap to use (0: none).</summary>
    public static int Resolve(Preferences preferences, int? fromCommandLine, Logger log)
    {
        if (fromCommandLine is { } chosen)
        {
            if (chosen == 0)
                preferences.DeleteKey(Key);
            else
                preferences.SetInt(Key, chosen);
            preferences.Flush();
        }

        int cap = preferences.GetInt(Key, 0);
        if (cap == 0)
            return 0;
        if (cap is < CommandLine.MinFrameRateCap or > CommandLine.MaxFrameRateCap)
        {
            // Edited by hand or written by something else: the monitor's rate is never wrong.
            log.Warning($"The stored frame rate cap {cap} is not one --fps allows; the monitor's refresh rate is used.");
            return 0;
        }
        return cap;
    }
}

using System.Globalization;
using Engine.Storage;

namespace Velmora.Vortley;

/// <summary>
/// A volume slider's value in the preferences: written as invariant text ("0.65"), read back from
/// text, a whole number or a JSON number, so a hand-edited file still works. Anything else, or a
/// value outside 0..1, gives the default with a warning.
/// </summary>
public static class StoredVolume
{
    public const float Default = 1f;

    public static float Read(Preferences? prefs, string key)
    {
        if (prefs == null)
            return Default;
        string? text = prefs.GetOtherJson(key);
        if (text == null && prefs.HasKey(key))
        {
            var asText = prefs.GetString(key, "\0");
            text = asText == "\0" ? prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) : asText;
        }
        if (text == null)
            return Default;
        if (TryParse(text, out float volume))
            return volume;
        D.LogWarning($"The stored \"{key}\" is {Shown(text)}, not a volume from 0 to 1; using {Default.ToString(CultureInfo.InvariantCulture)}.");
        return Default;
    }

    public static void Write(Preferences prefs, string key, float volume) =>
        prefs.SetString(key, Math.Clamp(volume, 0f, 1f).ToString("0.###", CultureInfo.InvariantCulture));

    public static bool TryParse(string text, out float volume)
    {
        volume = Default;
        if (!float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            || !float.IsFinite(v) || v < 0f || v > 1f)
        {
            return false;
        }
        volume = v;
        return true;
    }

    private static string Shown(string text) => text.Length <= 40 ? $"\"{text}\"" : $"\"{text[..40]}...\"";
}

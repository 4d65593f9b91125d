using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Velmora.Vortley;

namespace Vortley.Tests.Smoke;

/// <summary>The UI gallery in a real window, clicked with a simulated pointer under the display.</summary>
[Collection("Window")]
public sealed partial class GalleryWindowTests
{
    [WindowFact]
    public void Clicking_the_sound_switch_in_the_settings_dialog_saves_sound_off()
    {
        Assert.True(OperatingSystem.IsLinux(), "The pointer is simulated with xdotool, an X11 tool.");
        using var temp = new TempFolder();
        var prefsPath = temp.File("preferences.json");

        // The settings dialog pauses the game; the run still ends, as --seconds counts real time.
        using var exe = DesktopExe.Start(
            ["--dev", "--scene", UiGalleryScene.Name, "--seconds", "12", "--data-dir", temp.Path],
            new Dictionary<string, string?> { [UiGalleryScene.OpenVariable] = DialogTemplates.SettingsName });
        var line = exe.WaitForLine(l => l.Contains("ToggleSound at", StringComparison.Ordinal));
        var match = SwitchLine().Match(line);
        Assert.True(match.Success, line);
        float Read(string group) => float.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);
        string x = MathF.Round(Read("x") + Read("w") / 2).ToString(CultureInfo.InvariantCulture);
        string y = MathF.Round(Read("y") + Read("h") / 2).ToString(CultureInfo.InvariantCulture);
        Assert.False(SoundSavedOff(prefsPath), "Sound was saved off before the click.");

        // Found by process, and raised: a window from another test may be open over this one.
        var window = XdoTool.Run("search", "--sync", "--pid", exe.ProcessId.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        for (int attempt = 0; attempt < 3 && !SoundSavedOff(prefsPath); attempt++)
        {
            XdoTool.Run("windowraise", window);
            XdoTool.Run("mousemove", "--window", window, x, y);
            Thread.Sleep(500);
            // Held over several frames, slow ones on a loaded machine: a press and release between two frames would go unseen.
            XdoTool.Run("mousedown", "1");
            Thread.Sleep(400);
            XdoTool.Run("mouseup", "1");
            // Long enough that a click that did land is never taken back by another.
            for (int wait = 0; wait < 25 && !SoundSavedOff(prefsPath); wait++)
                Thread.Sleep(100);
        }

        Assert.True(exe.WaitForExit(30) == 0, string.Join("\n", exe.Lines));
        var save = ReadSave(prefsPath);
        Assert.True(save.HasValue, "Nothing was saved:\n" + string.Join("\n", exe.Lines));
        Assert.False(save.Value.GetProperty("hasSound").GetBoolean());
        Assert.True(save.Value.GetProperty("hasHaptic").GetBoolean());
    }

    [GeneratedRegex(@"at (?<x>[\d.]+),(?<y>[\d.]+) size (?<w>[\d.]+)x(?<h>[\d.]+)")]
    private static partial Regex SwitchLine();

    private static bool SoundSavedOff(string path) => ReadSave(path) is { } save && !save.GetProperty("hasSound").GetBoolean();

    /// <summary>The save document inside the preferences file; null while there is none.</summary>
    private static JsonElement? ReadSave(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            using var prefs = JsonDocument.Parse(File.ReadAllText(path));
            if (!prefs.RootElement.TryGetProperty("save", out var save))
                return null;
            using var document = JsonDocument.Parse(save.GetString()!);
            return document.RootElement.Clone();
        }
        catch (IOException)
        {
            return null; // being replaced at this moment
        }
    }
}

using System.Diagnostics;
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

        // The settings dialog pauses the game; the run still ends, as --seconds counts real time.
        using var exe = DesktopExe.Start(
            ["--dev", "--scene", UiGalleryScene.Name, "--seconds", "6", "--data-dir", temp.Path],
            new Dictionary<string, string?> { [UiGalleryScene.OpenVariable] = DialogTemplates.SettingsName });
        var line = exe.WaitForLine(l => l.Contains("ToggleSound at", StringComparison.Ordinal));
        var match = SwitchLine().Match(line);
        Assert.True(match.Success, line);
        float Read(string group) => float.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);
        int x = (int)MathF.Round(Read("x") + Read("w") / 2);
        int y = (int)MathF.Round(Read("y") + Read("h") / 2);

        var window = XdoTool("search", "--sync", "--onlyvisible", "--name", "^Vortley$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XdoTool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(500);
        // Held over several frames: a press and release between two frames would go unseen.
        XdoTool("mousedown", "1");
        Thread.Sleep(400);
        XdoTool("mouseup", "1");

        Assert.True(exe.WaitForExit(30) == 0, string.Join("\n", exe.Lines));
        var prefs = File.ReadAllText(temp.File("preferences.json"));
        using var document = JsonDocument.Parse(prefs);
        Assert.True(document.RootElement.TryGetProperty("save", out var save), "Nothing was saved:\n" + prefs);
        using var saved = JsonDocument.Parse(save.GetString()!);
        Assert.False(saved.RootElement.GetProperty("hasSound").GetBoolean(), prefs);
        Assert.True(saved.RootElement.GetProperty("hasHaptic").GetBoolean(), prefs);
    }

    [GeneratedRegex(@"at (?<x>[\d.]+),(?<y>[\d.]+) size (?<w>[\d.]+)x(?<h>[\d.]+)")]
    private static partial Regex SwitchLine();

    private static string XdoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("xdotool is missing: install it (Debian package xdotool; .ci/run does).");
            throw;
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                process.Kill();
                Assert.Fail($"xdotool {string.Join(' ', args)} did not finish.");
            }
            Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error.Result}");
            return output.Result;
        }
    }
}

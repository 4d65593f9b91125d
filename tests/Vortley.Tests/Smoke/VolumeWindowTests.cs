using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Velmora.Vortley;

namespace Vortley.Tests.Smoke;

/// <summary>The volume sliders in a real window: dragged with the mouse, stepped with the keys, kept over a restart.</summary>
[Collection("Window")]
public sealed partial class VolumeWindowTests
{
    private const string Opened = "#DialogSettings# open";
    private const string Saved = "#DialogSettings# volumes saved:";

    // The 540 x 960 window shows the 1080 x 1920 canvas at half size, centred; the dialog sits in the middle.
    private const float Scale = 0.5f;

    [WindowFact]
    public void Dragging_the_music_slider_and_stepping_the_effects_one_change_the_mixers_and_a_restart_keeps_them()
    {
        Assert.True(OperatingSystem.IsLinux(), "The pointer and keys are simulated with xdotool, an X11 tool.");
        using var temp = new TempFolder();
        string[] args = ["--dev", "--window-size", "540x960", "--data-dir", temp.Path];

        using (var exe = DesktopExe.Start([.. args, "--seconds", "90"], Folded))
        {
            exe.WaitForLine(l => l.Contains("SHOW: True", StringComparison.Ordinal));
            Assert.Contains(exe.Lines, l => l.Contains("mixers at start: Music (1), Effects (1)", StringComparison.Ordinal));
            var window = XdoTool.Run("search", "--sync", "--pid", N(exe.ProcessId)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            XdoTool.Run("windowraise", window);
            // Keys go to the window under the pointer (no window manager): it rests where a press hits nothing.
            XdoTool.Run("mousemove", "--window", window, "270", "60");
            // A key before the window takes input is lost: Escape again until the dialog says it is open.
            var opening = Stopwatch.StartNew();
            while (!exe.Lines.Any(l => l.Contains(Opened, StringComparison.Ordinal)))
            {
                Assert.True(opening.Elapsed.TotalSeconds < 20, "Escape never opened the settings:\n" + string.Join("\n", exe.Lines));
                Thread.Sleep(300);
                XdoTool.Run("key", "Escape");
                Thread.Sleep(1200);
            }

            // Pressed near the right end of the music track and dragged to an eighth of it, in small moves.
            var (left, width, y) = Track(DialogTemplates.MusicRow);
            XdoTool.Run("mousemove", "--window", window, N(left + width * 0.9f), N(y));
            Thread.Sleep(300);
            XdoTool.Run("mousedown", "1");
            for (float f = 0.85f; f >= 0.125f; f -= 0.05f)
            {
                XdoTool.Run("mousemove", "--window", window, N(left + width * f), N(y));
                Thread.Sleep(40);
            }
            XdoTool.Run("mousemove", "--window", window, N(left + width * 0.125f), N(y));
            Thread.Sleep(300);
            XdoTool.Run("mouseup", "1");
            var dragged = Volumes(exe.WaitForLine(l => l.Contains(Saved, StringComparison.Ordinal), timeoutSeconds: 10));
            Assert.InRange(dragged.Music, 0.06f, 0.2f);
            Assert.Equal(1f, dragged.Effects);

            // The focus starts on Close: up past the vibration switch to the effects slider, then three steps left.
            foreach (var key in new[] { "Up", "Up", "Left", "Left", "Left" })
            {
                XdoTool.Run("key", key);
                Thread.Sleep(250);
            }
            var stepped = Volumes(exe.WaitForLine(l => l.Contains(Saved, StringComparison.Ordinal) && Volumes(l).Effects < 0.75f, timeoutSeconds: 10));
            Assert.Equal(0.7f, stepped.Effects, 0.001f);
            Assert.Equal(dragged.Music, stepped.Music);
            // The line names the mixers as they now play.
            var line = exe.Lines.Last(l => l.Contains(Saved, StringComparison.Ordinal));
            Assert.Contains($"mixers Music ({stepped.Music.ToString("0.##", CultureInfo.InvariantCulture)}), Effects (0.7)", line);

            Stop(exe);
            Assert.Equal(0, exe.WaitForExit(30));
            var prefs = ReadPreferences(temp.File("preferences.json"));
            Assert.Equal(stepped.Music, Stored(prefs, Settings.PREF_MUSIC_VOLUME), 0.001f);
            Assert.Equal(0.7f, Stored(prefs, Settings.PREF_EFFECTS_VOLUME), 0.001f);
        }

        // The next start reads them back and sets the mixers before anything plays.
        using (var again = DesktopExe.Start([.. args, "--seconds", "30"], Folded))
        {
            var start = again.WaitForLine(l => l.Contains("mixers at start:", StringComparison.Ordinal), timeoutSeconds: 30);
            Assert.Matches(@"Music \(0\.\d+\), Effects \(0\.7\)", start);
            Assert.DoesNotContain(again.Lines, l => l.Contains("not a volume", StringComparison.Ordinal));
        }
    }

    private static readonly Dictionary<string, string?> Folded = new() { ["VORTLEY_DEBUG_OPEN"] = "0" };

    /// <summary>The left end, width and height on screen of the slider track of the row at <paramref name="row"/>.</summary>
    private static (float Left, float Width, float Y) Track(System.Numerics.Vector2 row)
    {
        var center = row + DialogTemplates.VolumeTrack;
        float width = DialogTemplates.VolumeTrackSize.X * Scale;
        return (270 + center.X * Scale - width / 2, width, 480 - center.Y * Scale);
    }

    private static (float Music, float Effects) Volumes(string line)
    {
        var m = SavedLine().Match(line);
        Assert.True(m.Success, line);
        return (float.Parse(m.Groups["music"].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups["effects"].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"volumes saved: music (?<music>[\d.]+), effects (?<effects>[\d.]+)")]
    private static partial Regex SavedLine();

    private static JsonElement ReadPreferences(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    private static float Stored(JsonElement prefs, string key) =>
        float.Parse(prefs.GetProperty(key).GetString()!, CultureInfo.InvariantCulture);

    // A polite stop, as a player closing the window: the game shuts down the ordinary way.
    private static void Stop(RunningExe exe)
    {
        using var kill = Process.Start("kill", ["-TERM", N(exe.ProcessId)]);
        kill.WaitForExit();
    }

    private static string N(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}

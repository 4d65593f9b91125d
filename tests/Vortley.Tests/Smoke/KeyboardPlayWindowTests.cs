using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vortley.Tests.Smoke;

/// <summary>
/// A player with a keyboard and nothing else: level 1 played in a real window with the arrow keys,
/// steered by what the window shows (the figure and the ring under the hanging star, found in the
/// game's own F12 screenshots), then the win dialog claimed with Enter and the next level started.
/// </summary>
[Collection("Window")]
public sealed class KeyboardPlayWindowTests
{
    private const int WinCoins = 800;

    // The HUD's coin and counter sit above this line; the figure and the stars never get that far up.
    private const int HudBottom = 130;

    // Pixels off the target within which the figure is under the star (its catch radius is about 30).
    private const int Near = 10;

    [WindowFact]
    public void The_keyboard_alone_plays_level_1_claims_the_win_with_enter_and_starts_level_2()
    {
        Assert.True(OperatingSystem.IsLinux(), "The keys are simulated with xdotool, an X11 tool.");
        var clock = Stopwatch.StartNew();
        using var temp = new TempFolder();
        // The debug panel stays folded: it would hide the left of the belt. A limit in case the test dies.
        using var exe = DesktopExe.Start(["--dev", "--seconds", "120", "--data-dir", temp.Path],
            new Dictionary<string, string?> { ["VORTLEY_DEBUG_OPEN"] = "0" });
        exe.WaitForLine(l => l.Contains("SetLevel: [LevelData id=1 ", StringComparison.Ordinal));
        var window = XdoTool.Run("search", "--sync", "--pid", N(exe.ProcessId)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XdoTool.Run("windowraise", window);
        // Keys go to the window under the pointer (no window manager): it rests there, never pressed.
        XdoTool.Run("mousemove", "--window", window, "270", "300");

        var keys = new HeldKeys();
        var camera = new Camera(exe);
        try
        {
            PlayUntilWon(exe, camera, keys);
        }
        finally
        {
            keys.ReleaseAll();
        }
        Assert.Contains(exe.Lines, l => l.Contains("Star 3/3", StringComparison.Ordinal));

        exe.WaitForLine(l => l.Contains("#GameEnd# end dialog: WIN", StringComparison.Ordinal), timeoutSeconds: 20);
        // A dialog still showing itself takes no keys: Enter is pressed until the next level comes.
        var claimed = Stopwatch.StartNew();
        while (!Seen(exe, "SetLevel: [LevelData id=2 "))
        {
            Assert.True(claimed.Elapsed.TotalSeconds < 20, "Enter on the win dialog did not lead to level 2:\n" + string.Join("\n", exe.Lines));
            Tap("Return");
            Thread.Sleep(300);
        }

        // Level 2's run starts from the keys too.
        exe.WaitForLine(l => l.Contains("#Character# Character INIT", StringComparison.Ordinal) && Count(exe, "#Character# Character INIT") == 2, timeoutSeconds: 20);
        var started = Stopwatch.StartNew();
        while (Count(exe, "Game Start") < 2)
        {
            Assert.True(started.Elapsed.TotalSeconds < 20, "The up key did not start level 2:\n" + string.Join("\n", exe.Lines));
            XdoTool.Run("keydown", "Up");
            Thread.Sleep(200);
            XdoTool.Run("keyup", "Up");
            Thread.Sleep(100);
        }

        // A polite stop: the game quits the ordinary way, and its save is on disk.
        using (var kill = Process.Start("kill", ["-TERM", N(exe.ProcessId)]))
            kill.WaitForExit();
        Assert.Equal(0, exe.WaitForExit(timeoutSeconds: 20));

        using var preferences = JsonDocument.Parse(File.ReadAllText(temp.File("preferences.json")));
        using var save = JsonDocument.Parse(preferences.RootElement.GetProperty("save").GetString()!);
        Assert.Equal(WinCoins, save.RootElement.GetProperty("coins").GetInt32());
        Assert.Equal(2, save.RootElement.GetProperty("level").GetInt32());
        Assert.True(clock.Elapsed.TotalSeconds < 90, $"The whole play took {clock.Elapsed.TotalSeconds:0} s.");
    }

    /// <summary>Holds the arrow keys towards the ring under the current star, shot after shot, until the level is won.</summary>
    private static void PlayUntilWon(RunningExe exe, Camera camera, HeldKeys keys)
    {
        var play = Stopwatch.StartNew();
        int shots = 0;
        while (!Seen(exe, "Level won: [LevelData id=1 "))
        {
            Assert.True(play.Elapsed.TotalSeconds < 45, $"Level 1 was not won by the keys within 45 s.\n{camera.Log}\n{string.Join("\n", exe.Lines)}");
            Assert.False(Seen(exe, "#GameEnd# END GAME: LOSE"), $"The figure was lost on the way.\n{camera.Log}");
            // Stars hang only once the run has started; before that the hint's ring is the one on screen.
            bool running = Seen(exe, "Game Start");
            var (figure, ring) = camera.Look();
            if (!running)
                ring = null;
            if (figure is { } f && ring is { } r)
            {
                float dx = r.X - f.X, dy = r.Y - f.Bottom;
                keys.Hold("Right", dx > Near);
                keys.Hold("Left", dx < -Near);
                keys.Hold("Up", dy < -Near);
                keys.Hold("Down", dy > Near);
            }
            else if (ring == null)
            {
                // Before the first star (the intro) and between stars, stand still: any key starts the run.
                keys.Hold("Right", false);
                keys.Hold("Left", false);
                keys.Hold("Down", false);
                keys.Hold("Up", figure != null && !running);
            }
            // A prop may knock the figure down: Space gets it up, and does nothing while it walks.
            if (++shots % 8 == 0)
                Tap("space");
        }
    }

    private static void Tap(string key)
    {
        // Held across frames, as a finger on a key would.
        XdoTool.Run("keydown", key);
        Thread.Sleep(60);
        XdoTool.Run("keyup", key);
    }

    private static bool Seen(RunningExe exe, string text) => exe.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    private static int Count(RunningExe exe, string text) => exe.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The arrow keys held down now, changed only when the wanted set changes.</summary>
    private sealed class HeldKeys
    {
        private readonly HashSet<string> down = [];

        public void Hold(string key, bool wanted)
        {
            if (wanted && down.Add(key))
                XdoTool.Run("keydown", key);
            else if (!wanted && down.Remove(key))
                XdoTool.Run("keyup", key);
        }

        public void ReleaseAll()
        {
            foreach (var key in down.ToArray())
                Hold(key, false);
        }
    }

    /// <summary>Takes the game's F12 screenshots and finds the figure and the star's ring on the belt in each.</summary>
    private sealed class Camera(RunningExe exe)
    {
        private readonly F12Shots shots = new(exe, () => Tap("F12"));
        private readonly StringBuilder log = new();

        public string Log => log.ToString();

        public (Blob? Figure, Blob? Ring) Look()
        {
            string file = shots.Shoot();
            var shot = PngImage.Load(file);
            var figure = ColourBlobs.Find(shot, IsFigureYellow, minPixels: 150).FirstOrDefault(b => b.Y > HudBottom);
            // The ring is flat and wide (a thousand pixels and more near the figure); the rope, of a near
            // colour, is a tall thin line.
            var ring = ColourBlobs.Find(shot, IsMarkerRing, minPixels: 300).FirstOrDefault(b => b.Y > HudBottom && b.Pixels >= 6 * (b.Bottom - b.Top + 1));
            log.AppendLine($"{Path.GetFileName(file)}: figure {Describe(figure)}, ring {Describe(ring)}");
            return (figure.Pixels > 0 ? figure : null, ring.Pixels > 0 ? ring : null);
        }

        private static string Describe(Blob b) => b.Pixels > 0 ? b.ToString() : "not seen";

        /// <summary>The figure's yellow in light and shade; the paler, bluer stars and the white ring fall outside.</summary>
        private static bool IsFigureYellow(byte r, byte g, byte b) => r >= 150 && g * 2 >= r && g <= r + 8 && b * 8 <= r;

        /// <summary>The ring under a star is unlit cream (#FFF6D0), the same on every pixel.</summary>
        private static bool IsMarkerRing(byte r, byte g, byte b) => r >= 245 && Math.Abs(g - 0xF6) <= 8 && Math.Abs(b - 0xD0) <= 10;

        /// <summary>Presses F12 and returns the picture the game says it saved; presses again if a key went astray.</summary>
    }
}

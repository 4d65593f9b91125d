using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vortley.Tests.Smoke;

/// <summary>
/// The world's handedness as a player sees it: a real window, a real pointer (xdotool) and the
/// character found in the window's own screenshots (the development F12 key).
/// </summary>
[Collection("Window")]
public sealed class SteeringWindowTests
{
    // Played by the yellow figure, its first star hangs left of the middle: the figure walks away from it.
    private const string Level = "2";

    // Screen pixels the figure must cover in each direction: well past the sway of its walk.
    private const int Travel = 40;

    [WindowFact]
    public void Dragging_right_then_up_moves_the_character_right_then_away_from_the_hole()
    {
        Assert.True(OperatingSystem.IsLinux(), "The pointer is simulated with xdotool, an X11 tool.");
        using var temp = new TempFolder();
        // A limit in case the test dies without ending the child; the test ends it sooner.
        using var exe = DesktopExe.Start(["--dev", "--level", Level, "--seconds", "90", "--data-dir", temp.Path]);
        exe.WaitForLine(l => l.Contains("SetLevel: [LevelData id=" + Level + " ", StringComparison.Ordinal));
        var window = XdoTool.Run("search", "--sync", "--pid", exe.ProcessId.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var camera = new Camera(exe);

        // The press point: low in the middle, over the hole, where the thumb would be.
        const int pressX = 270, pressY = 800;
        XdoTool.Run("windowraise", window);
        // Keys go to the window under the pointer (no window manager): rest it there, not yet pressed.
        XdoTool.Run("mousemove", "--window", window, N(pressX), N(pressY));

        var standing = camera.WaitUntil(
            "the character has landed and stands still",
            track => track.Count >= 3 && track[^1] is { } now && track.TakeLast(3).All(b => b is { } f && Near(f, now, 3)),
            last: null, seconds: 30);

        XdoTool.Run("mousedown", "1");
        try
        {
            DragTo(window, pressX, pressY, pressX + 60, pressY);
            var right = camera.WaitUntil(
                "the character moves right on the screen",
                track => track[^1] is { } f && f.X - standing.X >= Travel,
                last: standing, seconds: 10);
            Assert.True(Math.Abs(right.Y - standing.Y) < right.X - standing.X,
                $"Dragging right moved the character from {standing} to {right}: more up or down than right.\n{camera.Log}");

            DragTo(window, pressX + 60, pressY, pressX, pressY - 120);
            var away = camera.WaitUntil(
                "the character moves away from the hole, up the screen",
                track => track[^1] is { } f && right.Y - f.Y >= Travel,
                last: right, seconds: 10);

            // Each drag along one screen axis moves the figure mostly along that axis.
            Assert.True(Math.Abs(away.X - right.X) < right.Y - away.Y,
                $"Dragging up moved the character from {right} to {away}: more sideways than up.\n{camera.Log}");
        }
        finally
        {
            XdoTool.Run("mouseup", "1");
        }
    }

    private static bool Near(Blob a, Blob b, float pixels) => MathF.Abs(a.X - b.X) <= pixels && MathF.Abs(a.Y - b.Y) <= pixels;

    /// <summary>
    /// The figure's yellow in light and shade (blue at most an eighth of red); its white gloves and shoes,
    /// its red bobble and the glowing stars (blue a sixth of red and more) fall outside.
    /// </summary>
    private static bool IsFigureYellow(byte r, byte g, byte b) => r >= 150 && g * 2 >= r && g <= r + 8 && b * 8 <= r;

    /// <summary>Moves the held pointer there in small steps, as a finger would slide.</summary>
    private static void DragTo(string window, int fromX, int fromY, int toX, int toY)
    {
        const int steps = 6;
        for (int i = 1; i <= steps; i++)
        {
            XdoTool.Run("mousemove", "--window", window, N(fromX + (toX - fromX) * i / steps), N(fromY + (toY - fromY) * i / steps));
            Thread.Sleep(30);
        }
    }

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes screenshots through the game's F12 key (sent to the window under the pointer) and follows the figure from one to the next.</summary>
    private sealed class Camera(RunningExe exe)
    {
        // Held across frames: a press and release inside one frame would go unseen.
        private readonly F12Shots shots = new(exe, () =>
        {
            XdoTool.Run("keydown", "F12");
            Thread.Sleep(60);
            XdoTool.Run("keyup", "F12");
        });
        private readonly StringBuilder log = new();

        public string Log => log.ToString();

        /// <summary>
        /// Shoots until <paramref name="done"/> holds for the positions found so far (null where the
        /// figure was not seen) and returns the figure's last position. From <paramref name="last"/>
        /// the figure is followed shot to shot; without it each shot takes its largest patch.
        /// </summary>
        public Blob WaitUntil(string what, Func<List<Blob?>, bool> done, Blob? last, double seconds)
        {
            bool follow = last != null;
            log.AppendLine("-- until " + what + (last is { } l ? " from " + l : string.Empty));
            var track = new List<Blob?>();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var shot = shots.Shoot();
                var blobs = ColourBlobs.Find(PngImage.Load(shot), IsFigureYellow, minPixels: 150);
                var figure = Pick(blobs, follow ? last : null);
                log.AppendLine($"{clock.Elapsed.TotalSeconds:0.00} s {Path.GetFileName(shot)}: {figure?.ToString() ?? "not seen"} of {blobs.Count}");
                track.Add(figure);
                if (figure != null)
                    last = figure;
                if (done(track))
                    return last!.Value;
            }
            Assert.Fail($"Not seen within {seconds} s: {what}.\n{Log}");
            return default;
        }

        /// <summary>
        /// Without a position to go on, the largest patch (no star hangs before the first touch, and a
        /// falling figure covers too much ground to be followed); else the patch nearest to where the
        /// figure was, as a prop may show some yellow too.
        /// </summary>
        // Between two shots a fifth of a second apart the figure covers a few dozen pixels at most.
        private const float MaxStep = 100;

        private static Blob? Pick(List<Blob> blobs, Blob? last)
        {
            if (blobs.Count == 0)
                return null;
            if (last is not { } was)
                return blobs[0];
            Blob? best = null;
            float bestDistance = float.MaxValue;
            foreach (var b in blobs)
            {
                float distance = MathF.Abs(b.X - was.X) + MathF.Abs(b.Y - was.Y);
                if (b.Pixels * 5 >= was.Pixels * 2 && distance <= MaxStep && distance < bestDistance)
                    (best, bestDistance) = (b, distance);
            }
            return best;
        }
    }
}

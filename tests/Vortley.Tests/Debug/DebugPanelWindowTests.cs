/*
 * Runs the desktop program once per case with a screenshot as its output, and decides from the
 * pixels what was drawn. Count looks for the panel's button colour in the upper left and for the
 * bug's colour in the corner, and the two totals are compared with limits.
 */
using Velmora.Vortley;
using Vortley.Tests.Smoke;

namespace Vortley.Tests.Debug;

/// <summary>What the real window draws of the panel: a hidden canvas must leave no trace.</summary>
[Collection("Window")]
public sealed class DebugPanelWindowTests
{
    [WindowFact]
    public void The_window_draws_the_panel_only_when_open_and_the_bug_only_in_development()
    {
        // build, open variable, panel drawn, bug drawn
        var cases = new (string Build, string? Open, bool Panel, bool Bug)[]
        {
            ("--dev", null, true, true),
            ("--dev", "0", false, true),
            ("--release", null, false, false),
        };
        foreach (var c in cases)
        {
            using var temp = new TempFolder();
            var shot = temp.File("shot.png");
            var run = DesktopExe.Run([c.Build, "--seconds", "3", "--screenshot", shot, "--data-dir", temp.Path],
                new Dictionary<string, string?> { [DebugPanelBuild.OpenVariable] = c.Open });
            Assert.True(run.ExitCode == 0, run.ToString());
            var png = PngImage.Load(shot);

            // The panel's buttons fill a good part of the upper left; the bug sits in the corner.
            int buttons = Count(png, DebugPanelBuild.ButtonBack, 0, png.Width / 2, 0, png.Height * 2 / 3);
            int bug = Count(png, Palette.Title, 0, png.Width / 7, 0, png.Height / 14);
            string what = $"{c}: {buttons} button pixels, {bug} bug pixels";
            // The limits lie far apart, 20000 against 2000 and 100 against 20, so a few stray
            // pixels of a similar colour cannot tip a case. A count in between fails either way.
            Assert.True(c.Panel ? buttons > 20000 : buttons < 2000, what);
            Assert.True(c.Bug ? bug > 100 : bug < 20, what);
        }
    }

    /// <summary>
    /// The upper bounds x1 and y1 are excluded. Colour parts are scaled from 0..1 to 0..255, and
    /// each may be off by up to 3; alpha is not compared.
    /// </summary>
    private static int Count(PngImage png, Engine.Rendering.Color color, int x0, int x1, int y0, int y1)
    {
        var (r, g, b) = ((int)MathF.Round(color.R * 255), (int)MathF.Round(color.G * 255), (int)MathF.Round(color.B * 255));
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = png[x, y];
                if (Math.Abs(p.R - r) <= 3 && Math.Abs(p.G - g) <= 3 && Math.Abs(p.B - b) <= 3)
                    count++;
            }
        }
        return count;
    }
}

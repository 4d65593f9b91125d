/*
 * Checks the program as a player would start it, through PublishedBuild, with the ordinary build
 * from DesktopExe as the measure for the version. The tests look at the printed version, the
 * contents of the published folder, a headless run and a screenshot of the loading screen. For the
 * screenshot, GlyphStats counts solid and blended pixels of the title, which tells a smoothed font
 * from a pixel font. The first use of PublishedBuild may publish the game, so that test can take
 * much longer than the others.
 */
using System.Diagnostics;
using Velmora.Vortley;

namespace Vortley.Tests.Smoke;

/// <summary>The single-file build starts on its own, carries its font and prints its version.</summary>
[Collection("Window")]
public sealed class PublishedBuildTests
{
    [Fact]
    public void Version_option_prints_the_version_the_build_stamped()
    {
        // Read from the file's version resource without running it, so the expected value does not
        // come from the option under test.
        var stamped = FileVersionInfo.GetVersionInfo(DesktopExe.Dll).ProductVersion;

        var run = DesktopExe.Run(["--version"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Makes sure there is a real version to compare; a missing one fails here.
        Assert.Matches(@"^\d+\.\d+\.\d+", stamped);
        Assert.Equal(stamped, run.StandardOutput.Trim());
    }

    [Fact]
    public void Published_folder_holds_one_program_its_font_licence_and_no_other_languages()
    {
        var run = PublishedBuild.Run(["--version"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The published program must come from the same version as the library beside the tests,
        // so a stale folder named in the environment variable fails here if its version differs.
        Assert.Equal(FileVersionInfo.GetVersionInfo(DesktopExe.Dll).ProductVersion, run.StandardOutput.Trim());

        // Translated resources would lie in folders named by language, and a loose library would
        // show that the bundle is not one file.
        Assert.Empty(Directory.GetDirectories(PublishedBuild.Folder));
        Assert.Empty(Directory.GetFiles(PublishedBuild.Folder, "*.dll"));
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Path.Combine(PublishedBuild.Folder, "Inter-OFL.txt")));
    }

    [Fact]
    public void Published_build_plays_headless()
    {
        using var temp = new TempFolder();

        var run = PublishedBuild.Run(["--headless", "--seconds", "2", "--data-dir", temp.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("stopped after 2 s", File.ReadAllText(temp.File("vortley.log")));
    }

    [WindowFact]
    public void Published_build_draws_the_title_in_the_smooth_font_not_the_pixel_font()
    {
        using var temp = new TempFolder();
        var shot = temp.File("loading.png");

        var run = PublishedBuild.Run(["--seconds", "0.5", "--screenshot", shot, "--data-dir", temp.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(temp.File("vortley.log"));
        Assert.DoesNotContain("pixel font", log);
        var png = PngImage.Load(shot);
        // Only the upper half is measured, so text lower down cannot widen the box or add to the
        // counts.
        var title = GlyphStats.Measure(png, Palette.Title, Palette.LoadingBackground, 0, png.Height / 2);
        // The pixel font is drawn unsmoothed: every pixel of its letters is either the title's colour
        // or the background's. The outline font's letters have a rim of blended pixels all round.
        Assert.True(title.Solid > 500, $"Only {title.Solid} pixels of the title colour.");
        Assert.True(title.Blended > title.Solid / 4, $"{title.Blended} blended pixels against {title.Solid} solid ones: the title looks pixel-drawn.");
    }
}

/// <summary>How the pixels of one text colour lie on a plain background, within its bounding box.</summary>
internal readonly record struct GlyphStats(int Solid, int Blended)
{
    /// <summary>
    /// Goes over the area twice: first to find the box around all pixels of the text colour, then
    /// to sort the pixels inside it. Text of another colour outside the box is thus left out.
    /// </summary>
    public static GlyphStats Measure(PngImage png, Engine.Rendering.Color text, Engine.Rendering.Color background, int fromY, int toY)
    {
        var ink = Rgb(text);
        var paper = Rgb(background);
        // Start values that any hit replaces. With no hit, top stays above bottom, the second pass
        // does not run and both counts are 0.
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (int y = fromY; y < toY; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                if (!Near(Rgb(png[x, y]), ink))
                    continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }

        int solid = 0, blended = 0;
        for (int y = top; y <= bottom; y++)
        {
            for (int x = left; x <= right; x++)
            {
                var p = Rgb(png[x, y]);
                if (Near(p, ink))
                    solid++;
                else if (!Near(p, paper) && Between(p, paper, ink))
                    blended++;
            }
        }

        return new GlyphStats(solid, blended);
    }

    /// <summary>
    /// Brings colour channels from the 0 to 1 scale to the 0 to 255 scale of the screenshot.
    /// </summary>
    private static (int R, int G, int B) Rgb(Engine.Rendering.Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    private static (int R, int G, int B) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    // Drivers may round a channel differently.
    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;

    /// <summary>
    /// Blending moves all three channels from one colour towards the other, so a pixel with even
    /// one channel outside its span is no mix of the two.
    /// </summary>
    private static bool Between((int R, int G, int B) p, (int R, int G, int B) a, (int R, int G, int B) b) =>
        InRange(p.R, a.R, b.R) && InRange(p.G, a.G, b.G) && InRange(p.B, a.B, b.B);

    /// <summary>
    /// Either end may be the larger, and the same tolerance of 2 applies as in Near: ends 200 and
    /// 40 accept 38 to 202.
    /// </summary>
    private static bool InRange(int v, int a, int b) => v >= Math.Min(a, b) - 2 && v <= Math.Max(a, b) + 2;
}

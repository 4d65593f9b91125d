using Velmora.Vortley;

namespace Vortley.Tests.Smoke;

/// <summary>Opens the real game window (under a virtual display in CI) and checks what it drew.</summary>
public sealed class WindowSmokeTests
{
    [WindowFact]
    public void Plays_three_seconds_in_a_window_and_saves_the_last_frame()
    {
        using var temp = new TempFolder();
        var shot = temp.File("shot.png");

        var run = DesktopExe.Run(["--seconds", "3", "--screenshot", shot, "--data-dir", temp.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), "No screenshot.\n" + run);
        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.CountColors() > 1, "The screenshot is one flat colour.");
        Assert.True(File.Exists(temp.File("vortley.log")));
    }

    [WindowFact]
    public void Loading_screen_shows_the_title_on_its_background()
    {
        using var temp = new TempFolder();
        var shot = temp.File("loading.png");

        var run = DesktopExe.Run(["--seconds", "0.5", "--screenshot", shot, "--data-dir", temp.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var png = PngImage.Load(shot);
        Assert.Equal(Rgb(Palette.LoadingBackground), Rgb(png[2, 2]), ColorComparer);
        Assert.Equal(Rgb(Palette.LoadingBackground), Rgb(png[png.Width - 3, png.Height - 3]), ColorComparer);

        // The title is drawn in its own colour somewhere in the upper middle of the window.
        var title = Rgb(Palette.Title);
        int titlePixels = 0;
        for (int y = png.Height / 4; y < png.Height / 2; y++)
            for (int x = 0; x < png.Width; x++)
                if (ColorComparer.Equals(Rgb(png[x, y]), title))
                    titlePixels++;
        Assert.True(titlePixels > 500, $"Only {titlePixels} pixels of the title colour.");
    }

    private static (int R, int G, int B) Rgb(Engine.Rendering.Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    private static (int R, int G, int B) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    // Drivers may round a channel differently.
    private static readonly IEqualityComparer<(int R, int G, int B)> ColorComparer = EqualityComparer<(int R, int G, int B)>.Create(
        (a, b) => Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2,
        _ => 0);
}

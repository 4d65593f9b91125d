using Velmora.Vortley;

namespace Vortley.Tests.Smoke;

/// <summary>Opens the real game window (under a virtual display in CI) and checks what it drew.</summary>
[Collection("Window")]
public sealed class WindowSmokeTests
{
    [WindowFact]
    public void Plays_three_seconds_in_a_window_and_ends_in_the_game_scene()
    {
        using var temp = new TempFolder();
        var shot = temp.File("shot.png");

        var run = DesktopExe.Run(["--seconds", "3", "--screenshot", shot, "--data-dir", temp.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), "No screenshot.\n" + run);
        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // Past the two-second splash the game scene has replaced the loading screen: the level is
        // drawn (a belt, a hole, a figure: many colours) and nothing of the loading screen is left.
        Assert.NotEqual(Rgb(Palette.LoadingBackground), Rgb(png[2, 2]), ColorComparer);
        Assert.True(png.CountColors() > 50, $"Only {png.CountColors()} colours: the level was not drawn.");
        // The loading screen is all one colour; the HUD's dark plates blend to it in a few pixels at most.
        Assert.InRange(CountPixels(png, Rgb(Palette.LoadingBackground)), 0, 500);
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
        int titlePixels = CountPixels(png, Rgb(Palette.Title), png.Height / 4, png.Height / 2);
        Assert.True(titlePixels > 500, $"Only {titlePixels} pixels of the title colour.");
    }

    private static int CountPixels(PngImage png, (int R, int G, int B) color, int fromY = 0, int toY = int.MaxValue)
    {
        int count = 0;
        for (int y = fromY; y < Math.Min(toY, png.Height); y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                if (ColorComparer.Equals(Rgb(png[x, y]), color))
                    count++;
            }
        }

        return count;
    }

    private static (int R, int G, int B) Rgb(Engine.Rendering.Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    private static (int R, int G, int B) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    // Drivers may round a channel differently.
    private static readonly IEqualityComparer<(int R, int G, int B)> ColorComparer = EqualityComparer<(int R, int G, int B)>.Create(
        (a, b) => Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2,
        _ => 0);
}

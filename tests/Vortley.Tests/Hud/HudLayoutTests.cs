using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Velmora.Vortley;

namespace Vortley.Tests.Hud;

[Collection("Game")]
public sealed class HudLayoutTests : IDisposable
{
    private readonly HudWorld hud = new();

    public void Dispose() => hud.Dispose();

    /// <summary>The lowest window row any of the top HUD's parts reaches.</summary>
    private float HudBottom()
    {
        var top = hud.UI.Transform.Find("Top")!;
        float bottom = 0;
        foreach (var name in new[] { "TitlePlate", "Coins", "StarBar", "StarIcon", "ButtonSettings" })
            bottom = Math.Max(bottom, Bottom(UiSpace.RectToScreen((RectTransform)top.Find(name)!)));
        return bottom;
    }

    private static float Bottom(PixelRect r) => r.Y + r.Height;

    /// <summary>
    /// The highest window row where the belt still shows: the belt fades into the sky from the
    /// fade's start on (measured from the hole), so beyond it nothing passes behind the HUD.
    /// </summary>
    private float BeltTop()
    {
        var camera = GameController.Instance!.Camera;
        float reach = hud.Runtime.RenderSettings.GetGlobalVector(RenderSettings.FadeRangeName).X;
        Assert.True(reach > 0, "no fade over the belt");
        var half = LevelTemplates.BeltWidth * 0.5f;
        float far = Math.Min(reach, LevelTemplates.BeltLength);
        return MathF.Min(
            camera.WorldToScreenPoint(new Vector3(-half, 0, -far)).Y,
            camera.WorldToScreenPoint(new Vector3(half, 0, -far)).Y);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(432, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    public void The_top_of_the_hud_stays_above_the_belt_and_inside_the_window(int width, int height)
    {
        hud.Runtime.ScreenSize = new Vector2(width, height);
        hud.StartRun();
        hud.Seconds(1f);

        float bottom = HudBottom();
        float belt = BeltTop();
        Assert.True(bottom < belt, $"HUD reaches row {bottom}, the belt starts at row {belt} in {width}x{height}");
        var title = UiSpace.RectToScreen((RectTransform)hud.UI.Transform.Find("Top")!.Find("TitlePlate")!);
        Assert.InRange(title.Y, 0f, height * 0.03f);
    }
}

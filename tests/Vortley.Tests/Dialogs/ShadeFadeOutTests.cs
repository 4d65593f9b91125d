using Engine;
using Engine.Input;
using Engine.UI;
using Velmora;
using Velmora.Vortley;

namespace Vortley.Tests.Dialogs;

/// <summary>The shade fades out for half a second after a dialog closes; the HUD under it must take clicks at once.</summary>
[Collection("Game")]
public sealed class ShadeFadeOutTests : IDisposable
{
    private readonly GameDialogsWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0.1f)] // the shade still fading out
    [InlineData(0.3f)]
    [InlineData(0.7f)] // the shade gone
    public void The_gear_reopens_the_settings_while_the_shade_fades_out_and_Escape_closes_them_again(float gap)
    {
        GameController.Model.State = GameState.RUNNING;
        var gear = world.Runtime.FindFirstObjectByType<GameUI>()!.ButtonSettings;
        world.Click(gear);
        world.Step(2);
        Assert.Single(world.View.ActiveDialogs);
        world.Input.TapKey(Key.Escape);
        world.Step(2);
        Assert.Empty(world.View.ActiveDialogs);
        world.StepSeconds(gap);
        world.Click(gear);
        world.StepSeconds(1f);
        var settings = Assert.IsType<DialogSettings>(Assert.Single(world.View.ActiveDialogs));
        Assert.Equal(DialogState.OPEN, settings.State);
        world.Input.TapKey(Key.Escape);
        world.Step(2);
        Assert.Empty(world.View.ActiveDialogs);
    }

    [Fact]
    public void In_a_window_taller_than_the_canvas_the_shade_covers_the_whole_window_and_the_HUD_under_it()
    {
        world.Runtime.ScreenSize = new System.Numerics.Vector2(432, 960);
        GameController.Model.State = GameState.ENDED;
        world.Add<DialogLevelLose>(d => d.Init());
        world.StepSeconds(1f);

        var shade = UiSpace.RectToScreen((RectTransform)world.View.shade.Transform);
        Assert.True(shade.X <= 0 && shade.Y <= 0 && shade.X + shade.Width >= 432 && shade.Y + shade.Height >= 960, $"the shade covers {shade}");
        // The gear sits on the window's top edge, above the letterboxed canvas: under the shade it takes no click.
        world.Click(world.Runtime.FindFirstObjectByType<GameUI>()!.ButtonSettings);
        world.Step(2);
        Assert.Null(world.View.GetDialog<DialogSettings>());
    }
}

/*
 * Tests the win and lose dialogs inside the real game scene that GameDialogsWorld starts. A dialog
 * is added with its own Init arguments, pressed through the scripted pointer, and checked for its
 * stars, coins, sound, show animation and return to the pool. Time moves in whole frames, and
 * StepSeconds goes one frame past the rounded-up duration, so an animation has ended when its
 * result is read. Pooled dialogs keep state between uses, which is why some tests open the same
 * one twice.
 */
using Engine.UI;
using Velmora;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.Dialogs;

[Collection("Game")]
public sealed class EndDialogsTests : IDisposable
{
    private readonly GameDialogsWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Stars, coins and chest. One coin is the smallest amount shown; 0 and -5 both hide the coins.
    /// </summary>
    public static TheoryData<int, int, bool> WinCases => new()
    {
        { 0, 0, false },
        { 2, 800, true },
        { 5, 1, true }, // more stars than slots lights them all
        { 3, -5, false },
    };

    [Theory]
    [MemberData(nameof(WinCases))]
    public void The_win_dialog_lights_the_first_stars_and_shows_coins_and_chest_as_asked(int stars, int coins, bool chest)
    {
        var dialog = world.Add<DialogLevelWin>(d => d.Init(stars, coins, chest));

        Assert.Equal(3, dialog.stars.Length);
        for (int j = 0; j < dialog.stars.Length; j++)
        {
            // Two stars give on, on, off; with five, j < stars holds in all three slots.
            Assert.Equal(j < stars, dialog.stars[j].Star.IsOn);
            Assert.Equal(j < stars, dialog.stars[j].Effect.ActiveSelf);
            // The lit star is the toggle's check mark: drawn exactly when on.
            Assert.Equal(j < stars, dialog.stars[j].Star.Checkmark!.Enabled);
        }
        Assert.Equal(coins >= 1, dialog.coins.ActiveSelf);
        if (coins >= 1)
            Assert.Equal(coins.ToString(), dialog.coinsText.Value);
        Assert.Equal(chest, dialog.chest.ActiveSelf);
        Assert.Equal(1f, dialog.ShadeOpacity);
        Assert.Equal(DialogState.OPEN, dialog.State);
    }

    [Fact]
    public void A_reused_win_dialog_keeps_its_last_amount_while_the_coins_are_hidden()
    {
        var first = world.Add<DialogLevelWin>(d => d.Init(3, 800, true));
        first.Hide();
        // This is the same pooled object: Init with zero coins hides the coins and leaves the
        // "800" of the first use in the text.
        var second = world.Add<DialogLevelWin>(d => d.Init(1, 0, true));

        Assert.Same(first, second);
        Assert.False(second.coins.ActiveSelf);
        Assert.Equal("800", second.coinsText.Value);
        Assert.Equal([true, false, false], second.stars.Select(s => s.Star.IsOn));
    }

    [Fact]
    public void The_show_animation_pops_the_panel_in_on_real_time_and_ends_with_the_dialog_open()
    {
        world.Runtime.Clock.TimeScale = 0; // a paused game still sees its dialog appear
        var dialog = world.Add<DialogLevelWin>(d => d.Init(3, 800, true));
        var panel = dialog.Transform.GetChild(0);

        // No frame has run yet, so the start pose, invisible and below full size, was applied
        // while the dialog was being added.
        Assert.True(dialog.animation.IsPlaying);
        Assert.Equal(0f, dialog.canvasGroup!.Alpha);
        Assert.True(panel.LocalScale.X < 1f);
        world.StepSeconds(DialogTemplates.WinShowSeconds);

        Assert.False(dialog.animation.IsPlaying);
        Assert.Equal(1f, dialog.canvasGroup.Alpha);
        Assert.Equal(1f, panel.LocalScale.X, 1e-5f);
        Assert.All(dialog.stars, s => Assert.Equal(1f, s.Star.Checkmark!.Transform.LocalScale.X, 1e-5f));
        Assert.Equal(DialogState.OPEN, dialog.State);
        Assert.True(dialog.canvasGroup.Interactable);
    }

    /// <summary>
    /// Names stand in for the buttons because this static data has no dialog to take them from.
    /// </summary>
    public static TheoryData<string> WinButtons => new() { nameof(DialogLevelWin.ButtonClaim), nameof(DialogLevelWin.ButtonClaimX2) };

    [Theory]
    [MemberData(nameof(WinButtons))]
    public void Either_win_button_closes_the_dialog_even_during_its_animation(string buttonName)
    {
        var dialog = world.Add<DialogLevelWin>(d => d.Init(3, 800, true));
        var button = buttonName == nameof(DialogLevelWin.ButtonClaim) ? dialog.ButtonClaim : dialog.ButtonClaimX2;

        world.Step(3);
        // Tap presses and releases within one frame at the button's present centre; Click holds
        // the pointer in one place for three frames, during which the growing panel could move the
        // button.
        world.Tap(button);
        Assert.Equal(DialogState.CLOSED, dialog.State);
        Assert.True(dialog.IsPooled);
        Assert.False(world.View.HasDialogs);

        // The show routine ended with the dialog: it does not reopen it when the animation would have ended.
        world.StepSeconds(DialogTemplates.WinShowSeconds);
        Assert.Equal(DialogState.CLOSED, dialog.State);
        Assert.False(dialog.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_reused_win_dialog_opens_animates_and_closes_like_a_new_one()
    {
        var dialog = world.Add<DialogLevelWin>(d => d.Init(3, 800, true));
        world.StepSeconds(DialogTemplates.WinShowSeconds);
        world.Click(dialog.ButtonClaim);

        var again = world.Add<DialogLevelWin>(d => d.Init(3, 800, true));
        // A pooled dialog has to start its animation over instead of keeping the finished state of
        // its first use.
        Assert.True(again.animation.IsPlaying);
        world.StepSeconds(DialogTemplates.WinShowSeconds);
        world.Click(again.ButtonClaimX2);

        Assert.Same(dialog, again);
        Assert.Equal(DialogState.CLOSED, again.State);
        Assert.False(world.View.HasDialogs);
        Assert.Empty(world.Game.Log.Messages(Engine.Logging.LogLevel.Warning));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void An_end_dialog_plays_its_sound_once_as_it_shows_through_the_sound_switch(bool win, bool sound)
    {
        // Has to be set before the dialog is added, because the sound starts as the dialog shows.
        world.Settings.hasSound = sound;

        if (win)
            world.Add<DialogLevelWin>(d => d.Init(3, 800, true));
        else
            world.Add<DialogLevelLose>(d => d.Init());
        // The win duration serves both dialogs; a sound started again within it would add a second
        // entry to Played.
        world.StepSeconds(DialogTemplates.WinShowSeconds);

        Assert.Equal(sound ? [win ? "win" : "lose"] : [], world.Played);
    }

    [Theory]
    [InlineData(nameof(DialogLevelLose.ButtonRetry))]
    [InlineData(nameof(DialogLevelLose.ButtonSkip))]
    public void The_lose_dialog_shades_fully_animates_and_closes_on_either_button(string buttonName)
    {
        var dialog = world.Add<DialogLevelLose>(d => d.Init());
        Assert.Equal(1f, dialog.ShadeOpacity);
        Assert.True(dialog.animation.IsPlaying);
        // The animation and the shade's fade run side by side and both results are checked next,
        // so the wait covers the longer one.
        world.StepSeconds(MathF.Max(DialogTemplates.LoseShowSeconds, DialogView.SHADE_FADE_SECONDS));
        Assert.False(dialog.animation.IsPlaying);
        Assert.Equal(1f, world.View.shade.Color.A);

        world.Click(buttonName == nameof(DialogLevelLose.ButtonRetry) ? dialog.ButtonRetry : dialog.ButtonSkip);

        Assert.Equal(DialogState.CLOSED, dialog.State);
        Assert.False(world.View.HasDialogs);
    }
}

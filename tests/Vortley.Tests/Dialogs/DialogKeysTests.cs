/*
 * Works the win, lose and settings dialogs by key, pad and tap, and checks the focus, the credited
 * coins and the game clock. Each test gets its own GameDialogsWorld, adds a dialog or sets the
 * model's state, queues an input and then steps frames, since an input takes effect only when a
 * frame runs. GameController.Model.State decides whether the pause keys open anything.
 */
using Engine.Input;
using Engine.UI;
using Velmora;
using Velmora.GameCore;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.Dialogs;

[Collection("Game")]
public sealed class DialogKeysTests : IDisposable
{
    private readonly GameDialogsWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Compares the component, not the wrapper: DialogFocus holds a Button, which sits beside the
    /// ButtonBase on the same object.
    /// </summary>
    private static bool HasFocus(DialogBase dialog, ButtonBase button) =>
        dialog.GetComponent<DialogFocus>()!.Focused == button.GetComponent<Button>();

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.None)] // a quick click
    public void Claim_credits_the_amount_shown_once_and_saves_it(Key key)
    {
        var dialog = world.Add<DialogLevelWin>(d => d.Init(3, 800, true));
        world.Step();
        Assert.False(dialog.ButtonClaimX2.GameObject.ActiveSelf); // no advert provider here
        Assert.True(HasFocus(dialog, dialog.ButtonClaim));

        if (key == Key.None)
        {
            world.Tap(dialog.ButtonClaim);
        }
        else
        {
            world.Input.TapKey(key);
            world.Step();
        }
        // The extra frames would let a second credit show: the total must be 800, not 1600, both
        // in the model and in the saved document.
        world.Step(3);

        Assert.Equal(800, Controller.Model!.ResCoins.AmountInt);
        Assert.Equal(800, world.SavedDocument()!.Value.GetProperty("coins").GetInt32());
        Assert.False(world.View.HasDialogs);
    }

    [Fact]
    public void The_lose_dialog_offers_retry_alone_with_the_focus_on_it()
    {
        var dialog = world.Add<DialogLevelLose>(d => d.Init());
        world.Step();

        Assert.False(dialog.ButtonSkip.GameObject.ActiveSelf);
        Assert.True(HasFocus(dialog, dialog.ButtonRetry));
        // One control: moving the focus stays on it.
        world.Input.TapKey(Key.Tab);
        world.Step();
        Assert.True(HasFocus(dialog, dialog.ButtonRetry));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void Back_and_pause_open_the_settings_only_during_play_and_close_them(Key key)
    {
        // After the run, with no dialog open, the key does nothing.
        GameController.Model.State = GameState.ENDED;
        // The state was set to ENDED just before, so this press must open nothing.
        world.Input.TapKey(key);
        world.Step(2);
        Assert.False(world.View.HasDialogs);

        GameController.Model.State = GameState.RUNNING;
        world.Input.TapKey(key);
        world.Step(2);
        var settings = Assert.IsType<DialogSettings>(Assert.Single(world.View.ActiveDialogs));
        // Opening the settings stops game time, yet the steps below still move the focus and
        // handle keys, so the dialog does not depend on the scaled clock.
        Assert.Equal(0f, world.Runtime.Clock.TimeScale);

        // The focus starts on Close and walks the switches with the arrows, wrapping round.
        var focus = settings.GetComponent<DialogFocus>()!;
        Assert.Same(settings.ButtonClose.GetComponent<Button>(), focus.Focused);
        world.Input.TapKey(Key.Down);
        world.Step();
        Assert.Same(settings.ToggleSound.GetComponent<Toggle>(), focus.Focused);
        bool soundBefore = world.Settings.HasSound;
        world.Input.TapKey(Key.Enter);
        world.Step();
        Assert.NotEqual(soundBefore, world.Settings.HasSound);
        // The icon shows the new state: if sound was on before, it must now be the SoundOff
        // sprite.
        Assert.Same(settings.iconSound!.Sprite, soundBefore ? Sprites.SoundOff : Sprites.Sound);

        // The key that opened the dialog closes it too, and the clock has to run at 1 again, or
        // the level would stay frozen.
        world.Input.TapKey(key);
        world.Step(2);
        Assert.False(world.View.HasDialogs);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_pad_start_pauses_and_its_bottom_button_presses_the_focus()
    {
        GameController.Model.State = GameState.RUNNING;
        world.Input.TapPad(PadButton.Start);
        world.Step(2);
        Assert.IsType<DialogSettings>(Assert.Single(world.View.ActiveDialogs));

        // The focus starts on Close, so pressing it with the bottom button shuts the dialog.
        world.Input.TapPad(PadButton.South);
        world.Step(2);
        Assert.False(world.View.HasDialogs);
    }
}

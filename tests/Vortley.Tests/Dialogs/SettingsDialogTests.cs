/*
 * Tests the settings dialog in the running game: opening it stops game time, its switches mirror
 * the settings, a change is written to disk at once, and closing it lets time run again.
 * GameDialogsWorld supplies the game and its preferences file, and a listener on OnSaveRequest
 * counts the saves asked for. Tests prepare values through the lower-case fields, which request no
 * save, and make the changes under test by clicking.
 */
using Velmora;
using Velmora.Vortley;

namespace Vortley.Tests.Dialogs;

[Collection("Game")]
public sealed class SettingsDialogTests : IDisposable
{
    private readonly GameDialogsWorld world = new();
    private int saveRequests;

    /// <summary>
    /// The field initializer has already started the game when this body runs, so save requests
    /// made during start-up are not counted.
    /// </summary>
    public SettingsDialogTests() => world.Settings.OnSaveRequest.AddListener(() => saveRequests++);

    public void Dispose() => world.Dispose();

    private DialogSettings Open() => world.Add<DialogSettings>(d => d.Init());

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Opening_pauses_the_game_shows_the_switches_as_set_and_writes_nothing(bool sound, bool haptic)
    {
        world.Settings.hasSound = sound;
        world.Settings.hasHaptic = haptic;
        // The whole file is kept as text, so a change to any member would show, not just one to
        // the two switches.
        var before = File.ReadAllText(world.Game.PreferencesPath);

        var dialog = Open();
        world.Step(10);

        Assert.Equal(0f, world.Runtime.Clock.TimeScale);
        Assert.Equal((sound, haptic), (dialog.ToggleSound.IsOn, dialog.ToggleHaptic.IsOn));
        Assert.Equal(System.Numerics.Vector2.Zero, dialog.rectTransform!.AnchoredPosition);
        Assert.Equal(1f, dialog.ShadeOpacity);
        Assert.Equal(0, saveRequests);
        Assert.Equal(before, File.ReadAllText(world.Game.PreferencesPath));
        Assert.Equal((sound, haptic), (world.Settings.HasSound, world.Settings.HasHaptic));
        Assert.Empty(world.Played);
    }

    [Fact]
    public void Toggling_sound_writes_the_setting_and_the_save_at_once_on_every_change()
    {
        var dialog = Open();

        // Sound starts switched on, so the first click turns it off and the second on again. The
        // file is read after each click, to show that neither change waits for the dialog to
        // close.
        world.Click(dialog.ToggleSound);
        var afterOff = world.SavedDocument()!.Value;
        world.Click(dialog.ToggleSound);
        var afterOn = world.SavedDocument()!.Value;

        Assert.Equal(2, saveRequests);
        Assert.False(afterOff.GetProperty("hasSound").GetBoolean());
        Assert.True(afterOn.GetProperty("hasSound").GetBoolean());
        Assert.True(afterOff.GetProperty("hasHaptic").GetBoolean());
        Assert.True(world.Settings.HasSound);
    }

    [Fact]
    public void Toggling_haptics_writes_its_own_setting()
    {
        var dialog = Open();

        world.Click(dialog.ToggleHaptic);

        Assert.False(world.Settings.HasHaptic);
        Assert.True(world.Settings.HasSound);
        Assert.False(world.SavedDocument()!.Value.GetProperty("hasHaptic").GetBoolean());
    }

    [Fact]
    public void A_reopened_dialog_reacts_once_per_change()
    {
        var first = Open();
        world.Click(first.ButtonClose);
        var second = Open();

        // The one pooled object has now been through Init twice; a listener left over from the
        // first use would make this click count as two save requests.
        world.Click(second.ToggleSound);

        Assert.Same(first, second);
        Assert.Equal(1, saveRequests);
        Assert.False(world.Settings.HasSound);
    }

    [Fact]
    public void Opening_twice_adds_nothing_and_the_game_stays_paused_until_the_one_dialog_closes()
    {
        var dialog = Open();
        world.Settings.hasSound = false; // a second Init would copy this into the switch

        // Goes to the view directly, as world.Add would throw on the null expected here.
        var second = world.View.AddDialog<DialogSettings>(d => d.Init());

        Assert.Null(second);
        Assert.Single(world.View.ActiveDialogs);
        Assert.True(dialog.ToggleSound.IsOn);
        Assert.Equal(0f, world.Runtime.Clock.TimeScale);
        world.Click(dialog.ButtonClose);
        // One close is enough, because the refused second opening added no pause of its own.
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("clearing the view")]
    public void The_game_runs_again_once_the_dialog_is_destroyed(string how)
    {
        var dialog = Open();
        world.Step(5);
        // Clock.Time is scaled time: at scale 0 it stands still while frames are still being
        // stepped.
        float pausedAt = world.Runtime.Clock.Time;
        world.Step(5);
        Assert.Equal(pausedAt, world.Runtime.Clock.Time);

        // Clearing the view presses no button, so the time scale has to come back through the
        // removal of the dialog and not just through the button's handler.
        if (how == "close button")
            world.Click(dialog.ButtonClose);
        else
            world.View.Clear(true);
        world.Step(5);

        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
        Assert.True(world.Runtime.Clock.Time > pausedAt);
        Assert.Equal(DialogState.CLOSED, dialog.State);
        Assert.True(dialog.IsPooled);
        Assert.False(world.View.HasDialogs);
    }
}

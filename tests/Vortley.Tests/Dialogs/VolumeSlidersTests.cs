/*
 * Follows the music and effects volumes from the sliders of the settings dialog to the mixers and
 * the preferences file. Every test starts its own game; sliders are moved by pointer, key, pad or
 * direct assignment, and the result is read back from the settings, the mixers and, where storing
 * matters, the file. During a drag the change is only heard, and letting go stores it. Loading is
 * covered by handing the game prepared preferences before it starts.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.Logging;
using Engine.UI;
using Velmora;
using Velmora.GameCore;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.Dialogs;

[Collection("Game")]
public sealed class VolumeSlidersTests
{
    private static DialogSettings Open(GameDialogsWorld world)
    {
        var dialog = world.Add<DialogSettings>(d => d.Init());
        world.Step();
        return dialog;
    }

    /// <summary>
    /// Read from the static Controller.Sound on each use and not kept, so a test works with the
    /// player of the game it has started.
    /// </summary>
    private static Velmora.GameCore.Sound Sound => Controller.Sound ?? throw new InvalidOperationException("no sound player");

    /// <summary>The window point at a fraction of the slider's track, left to right.</summary>
    private static Vector2 Along(SliderBase slider, float fraction)
    {
        // A track starting at x 100 and 200 wide gives x 150 for the fraction 0.25, at half its
        // height.
        var r = UiSpace.RectToScreen((RectTransform)slider.Transform);
        return new Vector2(r.X + r.Width * fraction, r.Y + r.Height * 0.5f);
    }

    private static JsonElement StoredPreferences(GameDialogsWorld world)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(world.Game.PreferencesPath));
        // Clone detaches the element from its document, which is disposed on return.
        return prefs.RootElement.Clone();
    }

    [Fact]
    public void Dragging_the_music_slider_is_heard_at_once_and_stored_when_the_finger_lets_go()
    {
        using var world = new GameDialogsWorld();
        var dialog = Open(world);
        Assert.Equal((1f, 1f), (dialog.SliderMusic.Value, dialog.SliderEffects.Value));
        Assert.Equal("100%", dialog.SliderMusic.Text!.Value);
        // Null when nothing has been saved yet; the comparison at the end then expects null again.
        var saveBefore = world.SavedDocument();

        world.Input.SetPointer(Along(dialog.SliderMusic, 0.6f), true);
        world.Step(2);
        // The pointer moves on while pressed, so the value checked below comes from the drag and
        // not from the first press at 0.6.
        world.Input.SetPointer(Along(dialog.SliderMusic, 0.25f), true);
        world.Step(2);

        // Heard while the finger is still down, not yet stored.
        Assert.Equal(0.25f, world.Settings.MusicVolume, 0.02f);
        // The setting may miss the pointer's fraction slightly, but the mixer must match the
        // setting exactly.
        Assert.Equal(world.Settings.MusicVolume, Sound.musicMixer!.Volume);
        Assert.Equal(1f, Sound.mixer!.Volume);
        Assert.Equal("25%", dialog.SliderMusic.Text!.Value);
        Assert.False(StoredPreferences(world).TryGetProperty(Settings.PREF_MUSIC_VOLUME, out _));

        world.Input.SetPointer(Along(dialog.SliderMusic, 0.25f), false);
        world.Step();

        var stored = StoredPreferences(world);
        Assert.True(StoredVolume.TryParse(stored.GetProperty(Settings.PREF_MUSIC_VOLUME).GetString()!, out float music));
        Assert.Equal(world.Settings.MusicVolume, music, 0.001f);
        // Letting go of the music slider stores both volumes, so the untouched effects volume
        // appears as "1".
        Assert.Equal("1", stored.GetProperty(Settings.PREF_EFFECTS_VOLUME).GetString());
        // The volumes live beside the save record, which keeps its own members only.
        Assert.Equal(saveBefore?.ToString(), world.SavedDocument()?.ToString());
        // Matches only the beginning of the number, since a value within 0.02 of 0.25 starts with
        // 0.2 but its further digits may vary.
        Assert.Contains(world.Game.Log.Messages(LogLevel.Info), m => m.Contains("volumes saved: music 0.2", StringComparison.Ordinal));
    }

    [Fact]
    public void Left_and_right_step_the_focused_slider_and_the_other_keys_still_walk_the_focus()
    {
        using var world = new GameDialogsWorld();
        GameController.Model.State = GameState.RUNNING;
        // While the game is RUNNING, Escape opens the settings, here in place of the Open helper.
        world.Input.TapKey(Key.Escape);
        world.Step(2);
        var dialog = Assert.IsType<DialogSettings>(Assert.Single(world.View.ActiveDialogs));
        var focus = dialog.GetComponent<DialogFocus>()!;

        void Tap(Key key)
        {
            world.Input.TapKey(key);
            world.Step();
        }

        // Close, then up past the vibration switch to the effects slider.
        Tap(Key.Up);
        Tap(Key.Up);
        Assert.Same(dialog.SliderEffects.Slider, focus.Focused);
        Tap(Key.Right); // already at the top: stays there
        Tap(Key.Left);
        Tap(Key.Left);
        // Two steps of 0.1 down from 1 give 0.8; the step to the right before them changed
        // nothing.
        Assert.Equal(0.8f, world.Settings.EffectsVolume, 0.0001f);
        Assert.Equal(0.8f, Sound.mixer!.Volume, 0.0001f);
        // A key step is stored straight away, with no release to wait for as in a drag.
        Assert.Equal("0.8", StoredPreferences(world).GetProperty(Settings.PREF_EFFECTS_VOLUME).GetString());
        Assert.Equal(1f, world.Settings.MusicVolume);

        // The pad's d-pad does the same; on a switch, left and right move the focus as before.
        world.Input.TapPad(PadButton.DpadLeft);
        world.Step();
        Assert.Equal(0.7f, world.Settings.EffectsVolume, 0.0001f);
        Tap(Key.Tab);
        Assert.Same(dialog.ToggleHaptic.GetComponent<Toggle>(), focus.Focused);
        // On the switch, left goes back to the slider, whose value must stay at 0.7: this press
        // moves the focus only.
        Tap(Key.Left);
        Assert.Same(dialog.SliderEffects.Slider, focus.Focused);
        Assert.Equal(0.7f, world.Settings.EffectsVolume, 0.0001f);
    }

    [Fact]
    public void A_dragged_value_steps_to_the_next_mark_and_the_ends_hold()
    {
        using var world = new GameDialogsWorld();
        var slider = Open(world).SliderMusic.Slider;
        // The marks are tenths. 0.47 goes up to 0.5 or down to 0.4, while 0.5 is on a mark already
        // and moves a full step to 0.6. 0.02 and 0.97 stop at the ends, and 0 stays where it is.
        var cases = new (float From, int Direction, float To)[] { (0.47f, 1, 0.5f), (0.47f, -1, 0.4f), (0.5f, 1, 0.6f), (0.02f, -1, 0f), (0f, -1, 0f), (0.97f, 1, 1f) };
        foreach (var (from, direction, to) in cases)
        {
            slider.Value = from;
            // True is expected even for the step down from 0, where the value does not move.
            Assert.True(slider.Adjust(direction));
            Assert.Equal(to, slider.Value, 0.0001f);
        }
    }

    [Fact]
    public void The_sound_switch_silences_the_music_mixer_and_gives_back_the_slider_volume()
    {
        using var world = new GameDialogsWorld();
        // Assigning the properties reaches the mixers without any dialog open.
        world.Settings.MusicVolume = 0.4f;
        world.Settings.EffectsVolume = 0.6f;
        Assert.Equal((0.4f, 0.6f), (Sound.musicMixer!.Volume, Sound.mixer!.Volume));

        var dialog = Open(world);
        Assert.Equal(1f, dialog.SliderMusic.GetComponent<CanvasGroup>()!.Alpha);
        world.Click(dialog.ToggleSound);
        // Music is silenced at its mixer and effects at the player's source, so silence has to be
        // read in two places.
        Assert.Equal((0f, 0f), (Sound.musicMixer.Volume, Sound.source.Volume));
        Assert.Equal(DialogSettings.MutedSliderAlpha, dialog.SliderMusic.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(DialogSettings.MutedSliderAlpha, dialog.SliderEffects.GetComponent<CanvasGroup>()!.Alpha);
        // Moving a slider while muted stores it but stays silent.
        dialog.SliderMusic.Value = 0.9f;
        Assert.Equal(0f, Sound.musicMixer.Volume);

        world.Click(dialog.ToggleSound);
        // Music comes back at 0.9, the value set while muted, and not at the earlier 0.4; effects
        // keep 0.6 and the source returns to 1.
        Assert.Equal((0.9f, 0.6f, 1f), (Sound.musicMixer.Volume, Sound.mixer.Volume, Sound.source.Volume));
        Assert.Equal(1f, dialog.SliderEffects.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void The_level_loop_and_the_dance_tunes_play_through_the_music_mixer()
    {
        using var world = new GameDialogsWorld();
        var character = world.Runtime.FindFirstObjectByType<Velmora.Vortley.Character>()!;
        var ambience = world.Runtime.FindFirstObjectByType<LevelLook>()!.GetComponent<AudioSource>()!;

        // The sources on the character and the level look follow the music volume through this
        // mixer, whereas the player's own source goes through the one the effects slider sets.
        Assert.Same(Sound.musicMixer, character.GetComponent<AudioSource>()!.Mixer);
        Assert.Same(Sound.musicMixer, ambience.Mixer);
        Assert.Same(Sound.mixer, Sound.source.Mixer);
    }

    /// <summary>
    /// Numbers out of range are not clamped to the nearer end: 1.5 and -0.2 both become 1, as do
    /// NaN, infinity and values that are no number.
    /// </summary>
    [Theory]
    [InlineData("\"0.35\"", 0.35f, false)]
    [InlineData("0.35", 0.35f, false)] // a JSON number, as a player might type it
    [InlineData("0", 0f, false)]
    [InlineData("\"abc\"", 1f, true)]
    [InlineData("\"1.5\"", 1f, true)]
    [InlineData("-0.2", 1f, true)]
    [InlineData("\"NaN\"", 1f, true)]
    [InlineData("\"Infinity\"", 1f, true)]
    [InlineData("true", 1f, true)]
    [InlineData("null", 1f, true)]
    public void A_stored_volume_is_read_back_and_a_bad_one_falls_back_to_full_with_a_warning(string json, float expected, bool warns)
    {
        // The JSON goes in raw, so a case with inner quotes becomes a string and one without a
        // number or literal. The effects volume stays at a valid 0.5 to show that a bad music
        // volume does not affect it.
        using var world = new GameDialogsWorld($"{{\"{Settings.PREF_MUSIC_VOLUME}\": {json}, \"{Settings.PREF_EFFECTS_VOLUME}\": \"0.5\"}}");

        Assert.Equal((expected, 0.5f), (world.Settings.MusicVolume, world.Settings.EffectsVolume));
        Assert.Equal((expected, 0.5f), (Sound.musicMixer!.Volume, Sound.mixer!.Volume));
        var dialog = Open(world);
        Assert.Equal((expected, 0.5f), (dialog.SliderMusic.Value, dialog.SliderEffects.Value));
        // Only warnings that name the music key count, and a bad value must be reported just once
        // even though the dialog has been opened since loading.
        var warnings = world.Game.Log.Messages(LogLevel.Warning).Where(m => m.Contains(Settings.PREF_MUSIC_VOLUME, StringComparison.Ordinal));
        Assert.Equal(warns ? 1 : 0, warnings.Count());
    }
}

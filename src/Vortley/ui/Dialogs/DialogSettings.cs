using System.Globalization;
using Engine.UI;
using Velmora.GameCore;
using Velmora.Thistlecove;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The sound and haptics switches and the music and effects volume sliders; the game is paused
/// (time scale 0) while it is open. A slider's move is heard at once and stored when it ends.
/// </summary>
public class DialogSettings : DialogBase
{
    public ButtonBase ButtonClose = null!;
    public ToggleBase ToggleHaptic = null!;
    public ToggleBase ToggleSound = null!;
    public SliderBase SliderMusic = null!;
    public SliderBase SliderEffects = null!;

    /// <summary>The sound row's icon: a speaker with waves while sound is on, struck through while off.</summary>
    public Image? iconSound;

    /// <summary>Labels; their texts come with the dialog's layout.</summary>
    public Text textTitle = null!;
    public Text textSound = null!;
    public Text textHaptic = null!;
    public Text? textMusic;
    public Text? textEffects;

    private Action<ToggleBase>? onToggleHaptic;
    private Action<float>? onMusicChanged;
    private Action<float>? onEffectsChanged;
    private Action<float>? onVolumeCommitted;
    private bool volumesUnsaved;
    private Action<ToggleBase>? onToggleSound;
    private Action<ButtonBase>? hideOnClick;

    private static Settings Settings => Controller.Model!.Settings;

    public override void Init()
    {
        ShadeOpacity = 1f;
        Center();
        Time.TimeScale = 0f;
        D.Log("#DialogSettings# open: the game is paused");
        // Before the dialog listens to the switches, so opening it changes no setting.
        ToggleHaptic.IsOn = Settings.HasHaptic;
        ToggleSound.IsOn = Settings.HasSound;
        ShowSoundState(Settings.HasSound);
        SliderMusic.Slider.SetValueWithoutNotify(Settings.MusicVolume);
        SliderEffects.Slider.SetValueWithoutNotify(Settings.EffectsVolume);
        ShowPercent(SliderMusic);
        ShowPercent(SliderEffects);
        volumesUnsaved = false;
        base.Init();
    }

    public override void OnShowEnd()
    {
        base.OnShowEnd();
        GetComponent<DialogFocus>()?.Reset();
        onToggleHaptic ??= OnToggleHaptic;
        onToggleSound ??= OnToggleSound;
        hideOnClick ??= _ => Hide();
        onMusicChanged ??= OnMusicChanged;
        onEffectsChanged ??= OnEffectsChanged;
        onVolumeCommitted ??= _ => SaveVolumes();
        ToggleHaptic.OnToggled.AddListener(onToggleHaptic);
        ToggleSound.OnToggled.AddListener(onToggleSound);
        SliderMusic.Slider.ValueChanged += onMusicChanged;
        SliderEffects.Slider.ValueChanged += onEffectsChanged;
        SliderMusic.Slider.ValueCommitted += onVolumeCommitted;
        SliderEffects.Slider.ValueCommitted += onVolumeCommitted;
        ButtonClose.OnClicked.AddListener(hideOnClick);
    }

    public void OnToggleHaptic(ToggleBase toggle) => Settings.HasHaptic = toggle.IsOn;

    public void OnToggleSound(ToggleBase toggle)
    {
        Settings.HasSound = toggle.IsOn;
        ShowSoundState(toggle.IsOn);
    }

    public void OnMusicChanged(float volume)
    {
        Settings.MusicVolume = volume;
        volumesUnsaved = true;
        ShowPercent(SliderMusic);
    }

    public void OnEffectsChanged(float volume)
    {
        Settings.EffectsVolume = volume;
        volumesUnsaved = true;
        ShowPercent(SliderEffects);
    }

    /// <summary>Stores the sliders once a move ends, naming what the mixers now play at.</summary>
    private void SaveVolumes()
    {
        if (!volumesUnsaved)
            return;
        volumesUnsaved = false;
        Settings.SaveVolumes();
        var sound = Controller.Sound;
        D.Log(string.Create(CultureInfo.InvariantCulture,
            $"#DialogSettings# volumes saved: music {Settings.MusicVolume:0.###}, effects {Settings.EffectsVolume:0.###} " +
            $"(mixers {sound?.musicMixer?.ToString() ?? "none"}, {sound?.mixer?.ToString() ?? "none"})"));
    }

    private static void ShowPercent(SliderBase slider) =>
        slider.SetText(((int)MathF.Round(slider.Value * 100f)).ToString(CultureInfo.InvariantCulture) + "%");

    /// <summary>How much of a volume slider shows while sound is off.</summary>
    public const float MutedSliderAlpha = 0.45f;

    private void ShowSoundState(bool on)
    {
        if (iconSound != null)
            iconSound.Sprite = on ? Sprites.Sound : Sprites.SoundOff;
        SetAlpha(SliderMusic, on ? 1f : MutedSliderAlpha);
        SetAlpha(SliderEffects, on ? 1f : MutedSliderAlpha);
    }

    private static void SetAlpha(SliderBase slider, float alpha)
    {
        if (slider.GetComponent<CanvasGroup>() is { } group)
            group.Alpha = alpha;
    }

    public override void Destroy()
    {
        Time.TimeScale = 1f;
        // A drag cut short by closing the dialog is stored all the same.
        SaveVolumes();
        D.Log("#DialogSettings# closed: the game runs");
        ToggleHaptic.OnToggled.RemoveAllListeners();
        ToggleSound.OnToggled.RemoveAllListeners();
        SliderMusic.Slider.ValueChanged -= onMusicChanged;
        SliderEffects.Slider.ValueChanged -= onEffectsChanged;
        SliderMusic.Slider.ValueCommitted -= onVolumeCommitted;
        SliderEffects.Slider.ValueCommitted -= onVolumeCommitted;
        ButtonClose.OnClicked.RemoveAllListeners();
        base.Destroy();
    }
}

using Engine.UI;
using Velmora.GameCore;
using Velmora.Thistlecove;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>The sound and haptics switches; the game is paused (time scale 0) while it is open.</summary>
public class DialogSettings : DialogBase
{
    public ButtonBase ButtonClose = null!;
    public ToggleBase ToggleHaptic = null!;
    public ToggleBase ToggleSound = null!;

    /// <summary>The sound row's icon: a speaker with waves while sound is on, struck through while off.</summary>
    public Image? iconSound;

    /// <summary>Labels; their texts come with the dialog's layout.</summary>
    public Text textTitle = null!;
    public Text textSound = null!;
    public Text textHaptic = null!;

    private Action<ToggleBase>? onToggleHaptic;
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
        base.Init();
    }

    public override void OnShowEnd()
    {
        base.OnShowEnd();
        GetComponent<DialogFocus>()?.Reset();
        onToggleHaptic ??= OnToggleHaptic;
        onToggleSound ??= OnToggleSound;
        hideOnClick ??= _ => Hide();
        ToggleHaptic.OnToggled.AddListener(onToggleHaptic);
        ToggleSound.OnToggled.AddListener(onToggleSound);
        ButtonClose.OnClicked.AddListener(hideOnClick);
    }

    public void OnToggleHaptic(ToggleBase toggle) => Settings.HasHaptic = toggle.IsOn;

    public void OnToggleSound(ToggleBase toggle)
    {
        Settings.HasSound = toggle.IsOn;
        ShowSoundState(toggle.IsOn);
    }

    private void ShowSoundState(bool on)
    {
        if (iconSound != null)
            iconSound.Sprite = on ? Sprites.Sound : Sprites.SoundOff;
    }

    public override void Destroy()
    {
        Time.TimeScale = 1f;
        D.Log("#DialogSettings# closed: the game runs");
        ToggleHaptic.OnToggled.RemoveAllListeners();
        ToggleSound.OnToggled.RemoveAllListeners();
        ButtonClose.OnClicked.RemoveAllListeners();
        base.Destroy();
    }
}

using System.Globalization;
using Engine.Tweening;
using Engine.UI;
using Velmora.GameCore;
using Velmora.Thistlecove;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>The UI gallery's controller: reacts to the widgets and opens the dialogs once the model is ready.</summary>
public class UiGallery : ControllerLocal
{
    public DialogView dialogView = null!;
    public Text status = null!;

    /// <summary>The dialog to open once the model is ready; the settings dialog when empty, nothing for "none".</summary>
    public string? openAtStart;

    public ButtonBase buttonTap = null!;
    public ButtonBase buttonIcon = null!;
    public ButtonBase buttonMute = null!;
    public ButtonBase buttonStill = null!;
    public ToggleBase switchOn = null!;
    public ToggleBase switchOff = null!;
    public SliderBase slider = null!;
    public ButtonBase[] sliderTargets = [];
    public ButtonBase openWin = null!;
    public ButtonBase openLose = null!;
    public ButtonBase openSettings = null!;

    // Made once, so a moving slider writes its label without allocating.
    private static readonly string[] Percent = [.. Enumerable.Range(0, 101).Select(p => p + "%")];

    private int taps;
    private bool ready;

    public bool Ready => ready;

    protected override void Start()
    {
        switchOn.IsOn = true;
        buttonTap.OnClicked.AddListener(_ => Show("Tapped " + ++taps + (taps == 1 ? " time" : " times")));
        buttonIcon.OnClicked.AddListener(_ => Show("Icon button"));
        buttonMute.OnClicked.AddListener(b =>
        {
            b.Override = !b.Override;
            Show(b.Override ? "Override on: the icon shows sound-off" : "Override off");
        });
        buttonStill.OnClicked.AddListener(_ => Show("A button without a press scale"));
        switchOn.OnToggled.AddListener(t => Show("First switch " + (t.IsOn ? "on" : "off")));
        switchOff.OnToggled.AddListener(t => Show("Second switch " + (t.IsOn ? "on" : "off")));

        slider.Slider.ValueChanged += v => slider.SetText(Percent[(int)MathF.Round(Math.Clamp(v, 0f, 1f) * 100)]);
        slider.Value = 0.35f;
        for (int i = 0; i < sliderTargets.Length; i++)
        {
            float target = UiGalleryScene.SliderTargets[i];
            sliderTargets[i].OnClicked.AddListener(_ =>
            {
                // Unscaled, so the slider also moves while the settings dialog pauses the game.
                slider.DoValue(target, 0.6f).SetUpdate(unscaledTime: true);
                Show("Slider to " + Percent[(int)(target * 100)]);
            });
        }

        openWin.OnClicked.AddListener(_ => Open(DialogTemplates.WinName));
        openLose.OnClicked.AddListener(_ => Open(DialogTemplates.LoseName));
        openSettings.OnClicked.AddListener(_ => Open(DialogTemplates.SettingsName));
    }

    public override void Init()
    {
        dialogView.Init();
        Controller.Model!.OnInited.AddListener(OnModelInited);
    }

    public override void Destroy()
    {
        Controller.Model?.OnInited.RemoveListener(OnModelInited);
        dialogView.Destroy();
    }

    public void OnModelInited()
    {
        ready = true;
        var name = string.IsNullOrWhiteSpace(openAtStart) ? DialogTemplates.SettingsName : openAtStart.Trim();
        if (name != "none")
            Open(name);
    }

    /// <summary>Opens a dialog by its class name, as the game would; false for an unknown name or before the model is ready.</summary>
    public bool Open(string name)
    {
        if (!ready)
            return false;
        switch (name)
        {
            case DialogTemplates.WinName:
                // The game clears the view before an end-of-level dialog.
                dialogView.Clear(true);
                dialogView.AddDialog<DialogLevelWin>(d => d.Init(3, 800, true));
                return true;
            case DialogTemplates.LoseName:
                dialogView.Clear(true);
                dialogView.AddDialog<DialogLevelLose>(d => d.Init());
                return true;
            case DialogTemplates.SettingsName:
                if (dialogView.AddDialog<DialogSettings>(d => d.Init()) is { } settings)
                    LogSwitch(settings.ToggleSound);
                return true;
            default:
                D.LogWarning(this, $"{UiGalleryScene.OpenVariable}: no dialog '{name}' (use {DialogTemplates.WinName}, " +
                                   $"{DialogTemplates.LoseName}, {DialogTemplates.SettingsName} or none)");
                return false;
        }
    }

    // Tells a window test where to click: the switch's rectangle in window pixels.
    private void LogSwitch(ToggleBase toggle)
    {
        var r = UiSpace.RectToScreen(toggle.rectTransform!);
        var screen = Runtime.ScreenSize;
        D.Log(this, string.Create(CultureInfo.InvariantCulture,
            $"{toggle.Name} at {r.X:0.#},{r.Y:0.#} size {r.Width:0.#}x{r.Height:0.#} in a {screen.X:0}x{screen.Y:0} window"));
    }

    private void Show(string message) => status.Value = message;
}

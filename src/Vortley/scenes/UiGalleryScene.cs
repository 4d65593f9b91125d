/*
 * Build lays out the scene in one pass: camera, controller and pools first, then a canvas whose
 * captioned panels hold the sample widgets. Positions are offsets from the canvas centre with y
 * up, set by hand so that each group falls inside its panel. The widgets that react are kept in
 * locals and handed to one UiGallery component at the end, so the behaviour lives there and only
 * the layout here. VortleyGame registers the scene in development builds only and passes the value
 * of OpenVariable as openAtStart.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// A development scene that shows every widget and opens each dialog on demand, with the
/// application controller and model running but staying in this scene.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";

    /// <summary>Names the dialog opened at start: a dialog class name, or "none"; the settings dialog when unset.</summary>
    public const string OpenVariable = "VORTLEY_GALLERY_OPEN";

    /// <summary>
    /// Slider positions as fractions of its range; Build makes one button for each, in this order,
    /// and UiGallery receives the buttons in the same order.
    /// </summary>
    public static readonly float[] SliderTargets = [0f, 0.5f, 1f];

    public static void Build(EngineRuntime runtime, string? openAtStart)
    {
        runtime.CreateObject("Main Camera").AddComponent<Camera>().BackgroundColor = Palette.LoadingBackground;
        StartScene.BuildController(runtime).stayInScene = true;
        DialogPools.AddTo(runtime.CreateObject("Pools"));

        var canvas = runtime.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        var lavender = Palette.Tagline;

        WidgetBuild.Label(canvas, "Title", "UI gallery", new Vector2(0, 865), new Vector2(900, 130), 96, Palette.Title, bold: true);

        // The panel spans y 780 down to 430, so the rows at 635 and 495 fit below its caption.
        // Moving a row means checking these two numbers as well.
        Section(canvas, "Buttons", 780, 350);
        var tap = WidgetBuild.Button(canvas, "ButtonTap", "Tap me", new Vector2(-290, 635), new Vector2(360, 140), ButtonColors.Green);
        var withIcon = WidgetBuild.Button(canvas, "ButtonIcon", WidgetBuild.Tr("settings", "Settings"), new Vector2(110, 635),
            new Vector2(380, 140), ButtonColors.Blue, 60, Sprites.Settings);
        var mute = WidgetBuild.IconButton(canvas, "ButtonMute", Sprites.Sound, new Vector2(410, 635), 140, ButtonColors.Orange);
        mute.IconOverride = Sprites.SoundOff;
        var still = WidgetBuild.Button(canvas, "ButtonStill", "No press scale", new Vector2(0, 495), new Vector2(600, 110),
            ButtonColors.Muted, 52);
        // WidgetBuild.Button sets this to the button's own rectangle; clearing it afterwards gives
        // the sample without the press effect.
        still.ScaleOnPress = null;

        Section(canvas, "Switches", 400, 390);
        // Both switches are built off, whatever the field they go to is called; nothing in this
        // method turns one on.
        var switchOn = SwitchRow(canvas, "SwitchA", WidgetBuild.Tr("sound", "Sound"), Sprites.Sound, 260);
        var switchOff = SwitchRow(canvas, "SwitchB", WidgetBuild.Tr("haptics", "Vibration"), Sprites.Haptics, 100);

        Section(canvas, "Slider", -20, 330);
        // Sits 40 left of centre because the value text hangs off its right end, reaching x 440,
        // while the icon sits off its left end.
        var slider = WidgetBuild.Slider(canvas, "Slider", new Vector2(-40, -140), new Vector2(560, 56), Sprites.Sound, Palette.Icon);
        var targets = new ButtonBase[SliderTargets.Length];
        for (int i = 0; i < targets.Length; i++)
        {
            // The cast truncates; the present targets give 0, 50 and 100. The number also goes
            // into the object's name, so two targets with equal percents would share one.
            int percent = (int)(SliderTargets[i] * 100);
            // Centres fall at x -280, 0 and 280. A fourth target would be centred at 560 and run
            // past the panel's edge at 500.
            targets[i] = WidgetBuild.Button(canvas, "SliderTo" + percent, percent + "%", new Vector2(-280 + 280 * i, -265),
                new Vector2(240, 110), ButtonColors.Muted, 52);
        }

        var status = WidgetBuild.Label(canvas, "Status", "Tap a widget", new Vector2(0, -410), new Vector2(940, 80), 48, lavender);

        Section(canvas, "Dialogs", -480, 310);
        var win = WidgetBuild.Button(canvas, "OpenWin", "Win", new Vector2(-320, -655), new Vector2(290, 150), ButtonColors.Green);
        var lose = WidgetBuild.Button(canvas, "OpenLose", "Lose", new Vector2(0, -655), new Vector2(290, 150), ButtonColors.Orange);
        var settings = WidgetBuild.Button(canvas, "OpenSettings", "Settings", new Vector2(320, -655), new Vector2(290, 150), ButtonColors.Blue);

        var dialogView = StartScene.BuildDialogView(canvas);
        // Added last, since the callback needs the dialog view and all the widgets built above.
        canvas.AddComponent<UiGallery>(g =>
        {
            g.dialogView = dialogView;
            g.status = status;
            g.openAtStart = openAtStart;
            g.buttonTap = tap;
            g.buttonIcon = withIcon;
            g.buttonMute = mute;
            g.buttonStill = still;
            g.switchOn = switchOn;
            g.switchOff = switchOff;
            g.slider = slider;
            g.sliderTargets = targets;
            g.openWin = win;
            g.openLose = lose;
            g.openSettings = settings;
        });
    }

    /// <summary>A panel behind a group of widgets, with its caption at the top left.</summary>
    private static void Section(GameObject canvas, string caption, float top, float height)
    {
        var panel = WidgetBuild.Panel(canvas, caption + "Section", new Vector2(0, top - height * 0.5f), new Vector2(1000, height),
            Palette.DialogBody, 40);
        // Placed from the panel's centre: the text starts 40 in from the left edge and its middle
        // lies 45 below the top, whatever the height.
        WidgetBuild.Label(panel.GameObject, "Caption", caption, new Vector2(-230, height * 0.5f - 45), new Vector2(460, 56), 40,
            Palette.Tagline, bold: true, alignment: TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// The row's panel takes the name with "Row" added, and the switch inside takes the plain name.
    /// Only the switch is returned, as the icon and label never change here.
    /// </summary>
    private static Thistlecove.ToggleBase SwitchRow(GameObject canvas, string name, string label, Sprite icon, float y)
    {
        var row = WidgetBuild.Panel(canvas, name + "Row", new Vector2(0, y), new Vector2(900, 140), Palette.DialogInset, 70).GameObject;
        WidgetBuild.Image(row, "Icon", icon, Palette.Icon, new Vector2(-370, 0), new Vector2(90, 90));
        WidgetBuild.Label(row, "Label", label, new Vector2(-70, 0), new Vector2(460, 110), 56, Palette.DialogText, bold: true,
            alignment: TextAnchor.MiddleLeft, wrap: false);
        return WidgetBuild.Switch(row, name, new Vector2(310, 0), Palette.SwitchOn);
    }
}

/*
 * Builds a fixed UI tree in a private runtime and drives it with a repeating pointer script, so
 * that benchmarks can time a busy but repeatable frame. The constructor wires the input and screen
 * size, then adds the canvas sections one by one through the small Element, Picture, Label and
 * IconButton helpers. Step is the unit of work: it moves the finger, steps the runtime and
 * rebuilds the draw list. Button and slider handlers raise the public counters, which show that
 * the script really reaches the controls. The scene owns the runtime, so the caller must dispose
 * it.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Drawing;

namespace Vortley.Bench;

/// <summary>
/// A HUD-sized canvas of about sixty elements (top bar, progress bar, a settings dialog with a
/// slider, toggles and buttons, a tutorial hand) and a scripted finger that drags the slider, taps
/// the buttons and presses the open screen. A frame is the runtime's step plus the draw-list build.
/// </summary>
public sealed class UiFrameScene : IDisposable
{
    /// <summary>
    /// Game time advances by this much per frame whatever the real speed, so the 60-frame finger
    /// script lasts one game second.
    /// </summary>
    public const float FrameSeconds = 1f / 60;

    private readonly ScriptedInput finger = new();
    /// <summary>
    /// Frames stepped so far; it carries on across Step calls, so a new batch resumes the script
    /// where the last one stopped.
    /// </summary>
    private int frame;

    public UiFrameScene()
    {
        // The fixed seed makes whatever draws on the runtime's random source repeat from run to
        // run.
        Runtime = new EngineRuntime(new RuntimeOptions { Random = new Random(1) });
        Runtime.Input.Source = finger;
        // MoveFinger's positions are written for this window size; changing it moves the controls
        // away from under the finger.
        Runtime.ScreenSize = new Vector2(540, 960);
        var canvas = Runtime.CreateUIObject("HUD");
        canvas.AddComponent<Canvas>();
        BuildTopBar(canvas);
        BuildProgress(canvas);
        BuildDialog(canvas);
        BuildHint(canvas);
        BuildBottomBar(canvas);
        // CountElements includes the canvas itself, which the subtraction takes out again.
        ElementCount = CountElements(canvas.Transform) - 1;
    }

    public EngineRuntime Runtime { get; }

    /// <summary>
    /// One list is reused for all frames, and it is public so that a build can also be timed
    /// without a step.
    /// </summary>
    public UiDrawList DrawList { get; } = new();

    public int ElementCount { get; }

    /// <summary>
    /// Raised by the icon buttons, the two dialog buttons and the tabs; the toggles do not count
    /// here.
    /// </summary>
    public int Clicks { get; private set; }

    public int SliderChanges { get; private set; }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The finger moves first so that the step sees this frame's input, and the list is
            // built last so that it shows the step's result.
            MoveFinger();
            Runtime.Step(FrameSeconds);
            DrawList.Build(Runtime, Runtime.ScreenSize);
        }
    }

    public void Dispose() => Runtime.Dispose();

    // A 60-frame script in window pixels (540 x 960): drag the slider, tap a button, press the open screen.
    private void MoveFinger()
    {
        // The finger lifts on the last frame of each part (35, 43 and 59), so the next part begins
        // with a fresh press. The layout fits a canvas of 1080 x 1920 units, centred, y up, two
        // units to a pixel. Pixel (110, 440) is then canvas (-320, 80), on the volume bar, and the
        // drag ends at x 425, canvas 310. Pixel (190, 690) is (-160, -420), inside the first
        // dialog button. Pixel (270, 900) is (0, -840), in the gap between the two middle tabs.
        int phase = frame++ % 60;
        if (phase < 36)
            finger.SetPointer(new Vector2(110 + phase * 9, 440), phase < 35);
        else if (phase < 44)
            finger.SetPointer(new Vector2(190, 690), phase < 43);
        else
            finger.SetPointer(new Vector2(270, 900), phase < 59);
    }

    /// <summary>
    /// Positions are offsets within the parent, so moving a container moves all that is built
    /// inside it.
    /// </summary>
    private static GameObject Element(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var go = parent.CreateUIChild(name);
        go.RectTransform!.AnchoredPosition = position;
        go.RectTransform.SizeDelta = size;
        return go;
    }

    private static Image Picture(GameObject parent, string name, Vector2 position, Vector2 size, Sprite sprite, Color color)
    {
        var image = Element(parent, name, position, size).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    private static Text Label(GameObject parent, string name, Vector2 position, Vector2 size, string value, float fontSize)
    {
        var text = Element(parent, name, position, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        // Labels take no pointer hits, so a press on a caption goes to the control behind it.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// The round back image receives the press and the icon on top is left out of hit testing. Not
    /// static, because the click handler raises this scene's counter.
    /// </summary>
    private Button IconButton(GameObject parent, string name, Vector2 position, Sprite icon)
    {
        var back = Picture(parent, name, position, new Vector2(120, 120), Sprites.Circle, Color.FromHex("#2B3A55"));
        Picture(back.GameObject, "icon", Vector2.Zero, new Vector2(80, 80), icon, Color.White).RaycastTarget = false;
        var button = back.GameObject.AddComponent<Button>();
        button.Clicked += () => Clicks++;
        return button;
    }

    private void BuildTopBar(GameObject canvas)
    {
        var bar = Picture(canvas, "top bar", new Vector2(0, 860), new Vector2(1040, 160), Sprites.RoundedPanel, Color.FromHex("#1B2233CC"));
        var coins = Element(bar.GameObject, "coins", new Vector2(-360, 0), new Vector2(260, 100));
        Picture(coins, "coin", new Vector2(-90, 0), new Vector2(80, 80), Velmora.Vortley.UiSprites.Coin, Color.FromHex("#FFD34D"));
        Label(coins, "count", new Vector2(40, 0), new Vector2(170, 80), "1 250", 56).Bold = true;
        var stars = Element(bar.GameObject, "stars", new Vector2(-80, 0), new Vector2(260, 100));
        Picture(stars, "star", new Vector2(-90, 0), new Vector2(80, 80), Sprites.Star, Color.FromHex("#FFD34D"));
        // The size tag puts two font sizes into one label, so rich text is part of the measured
        // frame.
        Label(stars, "count", new Vector2(40, 0), new Vector2(170, 80), "37<size=60%>/45</size>", 56);
        IconButton(bar.GameObject, "settings", new Vector2(440, 0), Sprites.Settings);
        IconButton(bar.GameObject, "sound", new Vector2(300, 0), Sprites.Sound);
        IconButton(bar.GameObject, "haptics", new Vector2(160, 0), Sprites.Haptics);
    }

    private void BuildProgress(GameObject canvas)
    {
        var level = Label(canvas, "level", new Vector2(0, 720), new Vector2(600, 90), "Level <size=70%>12</size>", 72);
        level.Bold = true;
        var track = Picture(canvas, "progress", new Vector2(0, 640), new Vector2(800, 40), Sprites.RoundedPanel, Color.FromHex("#121826"));
        var fill = Picture(track.GameObject, "fill", Vector2.Zero, Vector2.Zero, Sprites.RoundedPanel, Color.FromHex("#9BE58F"));
        fill.RectTransform.Fill();
        // A loop count of -1 repeats the tween without end, so tween work goes on in all the
        // measured frames. The two lambdas are created once here, not per frame.
        Runtime.Tweens.To(() => fill.FillAmount, v => fill.FillAmount = v, 1f, 2f).SetLoops(-1, LoopType.Yoyo);
        for (int i = 0; i < 3; i++)
            Picture(track.GameObject, "star" + i, new Vector2(-200 + i * 200, 0), new Vector2(56, 56), Sprites.Star, Color.White);
    }

    /// <summary>
    /// The dialog's centre is at y -60, so the volume bar at offset 140 lies at canvas y 80, and
    /// the buttons at -380 lie at -440. MoveFinger aims at both; move them and its pixels must
    /// follow.
    /// </summary>
    private void BuildDialog(GameObject canvas)
    {
        var dialog = Picture(canvas, "settings dialog", new Vector2(0, -60), new Vector2(900, 1000), Sprites.RoundedPanel, Color.FromHex("#2B3A55"));
        dialog.GameObject.AddComponent<CanvasGroup>();
        var go = dialog.GameObject;
        Label(go, "title", new Vector2(0, 420), new Vector2(700, 100), "Settings", 80).Bold = true;
        IconButton(go, "close", new Vector2(380, 420), Sprites.Close);
        var body = Label(go, "body", new Vector2(0, 290), new Vector2(780, 140),
            "Drag the slider to set the music volume. <size=70%>Changes are saved at once.</size>", 44);
        body.AutoSize = true;

        var slider = Picture(go, "volume", new Vector2(0, 140), new Vector2(700, 60), Sprites.RoundedPanel, Color.FromHex("#121826"));
        var fill = Picture(slider.GameObject, "fill", Vector2.Zero, Vector2.Zero, Sprites.RoundedPanel, Color.FromHex("#7FD1FF"));
        fill.RectTransform.Fill();
        fill.RaycastTarget = false;
        var handleArea = Element(slider.GameObject, "handle area", Vector2.Zero, Vector2.Zero);
        handleArea.RectTransform!.Fill();
        var handle = Picture(handleArea, "handle", Vector2.Zero, new Vector2(80, 20), Sprites.Circle, Color.White);
        // The anchors span the full height at the left edge, so the 20 in the handle's size is
        // added to the bar's 60 and gives an 80 x 80 circle.
        handle.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        var control = slider.GameObject.AddComponent<Slider>();
        control.FillRect = fill.RectTransform;
        control.HandleRect = handle.RectTransform;
        // Counts value changes, not drags: one sweep of the finger can raise it many times.
        control.ValueChanged += _ => SliderChanges++;

        string[] names = ["Sound", "Haptics", "Left handed"];
        for (int i = 0; i < names.Length; i++)
        {
            // The rows sit 120 apart, at y 10, -110 and -230.
            var row = Element(go, "row" + i, new Vector2(0, 10 - i * 120), new Vector2(700, 100));
            var box = Picture(row, "box", new Vector2(-300, 0), new Vector2(90, 90), Sprites.RoundedPanel, Color.FromHex("#121826"));
            var check = Picture(box.GameObject, "check", Vector2.Zero, new Vector2(70, 70), Sprites.Check, Color.FromHex("#9BE58F"));
            check.RaycastTarget = false;
            var toggle = box.GameObject.AddComponent<Toggle>();
            toggle.Checkmark = check;
            // The first two toggles start on and the third off, so both states are in the scene.
            toggle.IsOn = i != 2;
            Label(row, "label", new Vector2(60, 0), new Vector2(560, 90), names[i], 48).Alignment = TextAnchor.MiddleLeft;
        }

        for (int i = 0; i < 2; i++)
        {
            var button = Picture(go, "button" + i, new Vector2(-200 + i * 400, -380), new Vector2(340, 130), Sprites.RoundedPanel, Color.FromHex("#FFB15C"));
            // Half the height of 130, which rounds the short ends into semicircles.
            button.CornerRadius = 65;
            button.GameObject.AddComponent<Button>().Clicked += () => Clicks++;
            Label(button.GameObject, "label", Vector2.Zero, new Vector2(320, 110), i == 0 ? "Restore" : "Done", 56).Bold = true;
        }
    }

    /// <summary>
    /// The hand's endless move and scale tweens keep part of the canvas in motion even while the
    /// finger rests. The hand and the ring take no pointer hits, so they cannot catch a press.
    /// </summary>
    private void BuildHint(GameObject canvas)
    {
        var chest = Picture(canvas, "chest", new Vector2(-380, -720), new Vector2(160, 160), Velmora.Vortley.UiSprites.Chest, Color.FromHex("#C8843A"));
        chest.PreserveAspect = true;
        Label(chest.GameObject, "timer", new Vector2(0, -100), new Vector2(200, 50), "<size=80%>Ready</size>", 40);
        var hand = Picture(canvas, "hand", new Vector2(0, -720), new Vector2(140, 140), Sprites.Hand, Color.White);
        hand.RaycastTarget = false;
        hand.RectTransform.DoAnchorPos(new Vector2(200, -720), 0.8f).SetLoops(-1, LoopType.Yoyo);
        hand.Transform.DoScale(0.9f, 0.4f).SetLoops(-1, LoopType.Yoyo);
        Picture(canvas, "ring", new Vector2(0, -720), new Vector2(160, 160), Sprites.Ring, Color.White.WithAlpha(0.5f)).RaycastTarget = false;
    }

    private void BuildBottomBar(GameObject canvas)
    {
        var bar = Picture(canvas, "bottom bar", new Vector2(0, -880), new Vector2(1080, 160), Sprites.Rectangle, Color.FromHex("#1B2233"));
        (string Name, Sprite Icon)[] tabs = [("Shop", Velmora.Vortley.UiSprites.Coin), ("Rewards", Velmora.Vortley.UiSprites.Chest), ("Play", Sprites.Arrow), ("Levels", Sprites.Star)];
        for (int i = 0; i < tabs.Length; i++)
        {
            // Tab centres fall at x -405, -135, 135 and 405. At 250 wide they leave gaps of 20,
            // and the finger's last press lands in the middle one.
            var tab = Element(bar.GameObject, tabs[i].Name, new Vector2(-405 + i * 270, 0), new Vector2(250, 150));
            var back = tab.AddComponent<Image>();
            back.Sprite = Sprites.RoundedPanel;
            back.Color = i == 2 ? Color.FromHex("#FFB15C") : Color.FromHex("#2B3A55");
            tab.AddComponent<Button>().Clicked += () => Clicks++;
            Picture(tab, "icon", new Vector2(0, 20), new Vector2(80, 80), tabs[i].Icon, Color.White).RaycastTarget = false;
            Label(tab, "label", new Vector2(0, -45), new Vector2(240, 50), tabs[i].Name, 36);
        }
        // Placed over the upper right corner of the second tab, which spans x -260 to -10.
        var badge = Picture(bar.GameObject, "badge", new Vector2(-30, 55), new Vector2(50, 50), Sprites.Circle, Color.FromHex("#FF5A5A"));
        Label(badge.GameObject, "count", Vector2.Zero, new Vector2(50, 50), "3", 32).Bold = true;
    }

    /// <summary>
    /// Counts the given transform and all its descendants: a leaf gives 1, and a parent with three
    /// leaves gives 4.
    /// </summary>
    private static int CountElements(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
            n += CountElements(t.GetChild(i));
        return n;
    }
}

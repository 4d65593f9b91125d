using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// Lays out the debug panel of the game scene: a dark, see-through column of rows at the upper left
/// on a canvas of its own above everything else, the six row templates it copies, a slow-motion
/// switch, and the bug button in the corner that opens and closes it (on a second canvas, so it
/// stays while the panel is hidden).
/// </summary>
public static class DebugPanelBuild
{
    /// <summary>Set to 0 to keep the panel closed at the start of a development build (clean screenshots).</summary>
    public const string OpenVariable = "VORTLEY_DEBUG_OPEN";

    public const int PanelSortOrder = 100;
    public const int ButtonSortOrder = 101;

    public const float Margin = 24f;
    public const float OpenButtonSize = 104f;
    public const float PanelWidth = 480f;
    public const float RowHeight = 60f;
    public const float LineHeight = 38f;
    public const float FontSize = 32f;

    public static readonly Color PanelBack = new(0.05f, 0.04f, 0.11f, 0.8f);
    public static readonly Color RowBack = new(1f, 1f, 1f, 0.08f);
    public static readonly Color HeaderBack = Palette.DialogFrame.WithAlpha(0.9f);
    public static readonly Color ButtonBack = Palette.BlueLip;
    public static readonly Color LiveText = Color.FromHex("#A8F0B8");

    public static readonly Sprite ChevronDown = Sprite.Vector("debug-chevron-down", 1,
        SpritePart.Polyline(0.15f, new(0.17f, 0.36f), new(0.5f, 0.68f), new(0.83f, 0.36f)));

    public static readonly Sprite Bug = Sprite.Vector("debug-bug", 1,
    [
        SpritePart.Line(new(0.44f, 0.2f), new(0.33f, 0.06f), 0.05f),
        SpritePart.Line(new(0.56f, 0.2f), new(0.67f, 0.06f), 0.05f),
        .. Legs(-1), .. Legs(1),
        SpritePart.Circle(new(0.5f, 0.29f), 0.13f),
        SpritePart.Circle(new(0.5f, 0.6f), 0.25f),
        SpritePart.Line(new(0.5f, 0.4f), new(0.5f, 0.84f), 0.035f).Erasing(),
    ]);

    private static readonly Template LabelTemplate = new("DebugLabel", go => PlainRow(go, Palette.DialogText), ui: true);
    private static readonly Template TextTemplate = new("DebugText", go => PlainRow(go, LiveText), ui: true);
    private static readonly Template ButtonTemplate = new("DebugButton", BuildButton, ui: true);
    private static readonly Template ToggleTemplate = new("DebugToggle", BuildToggle, ui: true);
    private static readonly Template SliderTemplate = new("DebugSlider", BuildSlider, ui: true);
    private static readonly Template GroupTemplate = new("DebugGroup", BuildGroup, ui: true);

    /// <summary>Builds the panel as a root object of the scene being built.</summary>
    public static DebugManager Build(EngineRuntime runtime, Func<string, string?>? environment = null)
    {
        var root = runtime.CreateUIObject("Debug");

        var panel = root.CreateUIChild("Panel");
        var canvas = panel.AddComponent<Canvas>(c => c.SortOrder = PanelSortOrder);

        var holderObject = panel.CreateUIChild("Holder");
        var holder = holderObject.RectTransform!;
        holder.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        holder.Pivot = new Vector2(0, 1);
        holder.AnchoredPosition = new Vector2(Margin, -(Margin * 2 + OpenButtonSize));
        holder.SizeDelta = new Vector2(PanelWidth, 0);
        // The back stops the pointer, so a press on the panel never steers the figure.
        var back = holderObject.AddComponent<Image>();
        back.Sprite = Sprites.RoundedPanel;
        back.CornerRadius = 20;
        back.Color = PanelBack;
        holderObject.AddComponent<VerticalStack>(s => s.Spacing = 6);

        var slowmo = runtime.Instantiate(ToggleTemplate, holder);
        slowmo.Name = "Slowmo";
        var slowmoEntry = slowmo.GetComponent<DebugEntry>()!;
        slowmoEntry.SetText("Slow Motion");
        var toggler = slowmo.AddComponent<SlowmoToggler>();
        slowmoEntry.toggle!.ValueChanged += toggler.Slowmo;

        var protos = new GameObject[6];
        var templates = new[] { LabelTemplate, ButtonTemplate, ToggleTemplate, TextTemplate, SliderTemplate, GroupTemplate };
        for (int i = 0; i < templates.Length; i++)
            protos[i] = runtime.Instantiate(templates[i], panel.Transform);

        var openCanvas = root.CreateUIChild("OpenButton");
        openCanvas.AddComponent<Canvas>(c => c.SortOrder = ButtonSortOrder);
        var open = OpenButton(openCanvas);

        bool openOnInit = runtime.App.IsDevelopmentBuild &&
            (environment ?? Environment.GetEnvironmentVariable)(OpenVariable) != "0";
        var manager = root.AddComponent<DebugManager>(m =>
        {
            m.canvas = canvas;
            m.holder = holder;
            m.protoLabel = protos[0];
            m.protoButton = protos[1];
            m.protoToggle = protos[2];
            m.protoText = protos[3];
            m.protoSlider = protos[4];
            m.protoGroup = protos[5];
            m.openButton = openCanvas;
            m.openOnInit = openOnInit;
        });
        open.Clicked += manager.OnToggleClick;
        return manager;
    }

    /// <summary>The round bug button in the upper left corner, clear of the HUD's title and gear.</summary>
    private static Button OpenButton(GameObject parent)
    {
        var go = parent.CreateUIChild("Bug");
        var rect = go.RectTransform!;
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.SizeDelta = new Vector2(OpenButtonSize, OpenButtonSize);
        rect.AnchoredPosition = new Vector2(Margin + OpenButtonSize * 0.5f, -(Margin + OpenButtonSize * 0.5f));
        var face = go.AddComponent<Image>();
        face.Sprite = Sprites.Circle;
        face.Color = PanelBack;
        WidgetBuild.Image(go, "Icon", Bug, Palette.Title, Vector2.Zero, new Vector2(OpenButtonSize * 0.62f, OpenButtonSize * 0.62f));
        return go.AddComponent<Button>(b => b.TargetGraphic = face);
    }

    /// <summary>A row of the given height with its text from <paramref name="textLeft"/> (or the left padding) to the right edge.</summary>
    private static DebugEntry Row(GameObject go, float height, float textLeft = 16f, float textRight = 16f,
        Color? color = null, bool bold = false)
    {
        go.RectTransform!.SizeDelta = new Vector2(PanelWidth, height);
        var text = UiBuild.Label(go, "Text", string.Empty, FontSize, color ?? Palette.DialogText, bold);
        var rect = text.RectTransform;
        rect.Fill();
        rect.SizeDelta = new Vector2(-(textLeft + textRight), 0);
        rect.AnchoredPosition = new Vector2((textLeft - textRight) * 0.5f, 0);
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        text.AutoSize = true;
        text.MinFontSize = FontSize * 0.5f;
        return go.AddComponent<DebugEntry>(e => e.text = text);
    }

    private static Image Back(GameObject go, Color color)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = Sprites.RoundedPanel;
        image.CornerRadius = 12;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// A line of text with no back, flush with the other rows' backs; it grows a line for every line
    /// break. The text sits on the row itself, so the row's own switch-on can restart a live text.
    /// </summary>
    private static void PlainRow(GameObject go, Color color)
    {
        go.RectTransform!.SizeDelta = new Vector2(PanelWidth, RowHeight * 0.8f);
        var text = go.AddComponent<Text>();
        text.FontSize = FontSize;
        text.Color = color;
        text.RaycastTarget = false;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        go.AddComponent<DebugEntry>(e =>
        {
            e.text = text;
            e.lineHeight = LineHeight;
        });
    }

    private static void BuildButton(GameObject go)
    {
        var face = Back(go, ButtonBack);
        var entry = Row(go, RowHeight, bold: true);
        entry.text!.Alignment = TextAnchor.MiddleCenter;
        entry.button = go.AddComponent<Button>(b => b.TargetGraphic = face);
    }

    /// <summary>A row that flips when touched anywhere, with a check box at its right end.</summary>
    private static void BuildToggle(GameObject go)
    {
        var back = Back(go, RowBack);
        float box = RowHeight * 0.66f;
        var entry = Row(go, RowHeight, textRight: box + 32);
        var boxImage = WidgetBuild.Image(go, "Box", Sprites.RoundedPanel, Palette.DialogInset, Vector2.Zero, new Vector2(box, box));
        boxImage.PreserveAspect = false;
        boxImage.CornerRadius = 8;
        var boxRect = boxImage.RectTransform;
        boxRect.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        boxRect.AnchoredPosition = new Vector2(-16 - box * 0.5f, 0);
        var check = WidgetBuild.Image(boxImage.GameObject, "Check", Sprites.Check, Palette.SwitchOn, Vector2.Zero, new Vector2(box, box) * 0.85f);
        entry.toggle = go.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = back;
            t.Checkmark = check;
        });
    }

    /// <summary>The value text on the left, the track on the right.</summary>
    private static void BuildSlider(GameObject go)
    {
        var back = Back(go, RowBack);
        float trackWidth = PanelWidth * 0.55f;
        var entry = Row(go, RowHeight, textRight: trackWidth + 32);

        var track = WidgetBuild.Panel(go, "Track", Vector2.Zero, new Vector2(trackWidth, 16), Palette.DialogInset, 8);
        track.RaycastTarget = true;
        var trackRect = track.RectTransform;
        trackRect.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        trackRect.AnchoredPosition = new Vector2(-24 - trackWidth * 0.5f, 0);
        // A taller invisible strip makes the thin track easy to hit.
        var hit = WidgetBuild.Rect(track.GameObject, "Hit", Vector2.Zero, new Vector2(0, RowHeight));
        hit.RectTransform!.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        hit.AddComponent<Image>(i => i.Color = Color.Clear);

        var fill = WidgetBuild.Panel(track.GameObject, "Fill", Vector2.Zero, Vector2.Zero, Palette.BlueFace, 8);
        fill.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        float knob = RowHeight * 0.55f;
        var handle = WidgetBuild.Image(track.GameObject, "Handle", Sprites.Circle, Palette.Knob, Vector2.Zero, new Vector2(knob, knob));
        handle.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));

        entry.slider = track.GameObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill.RectTransform;
            s.HandleRect = handle.RectTransform;
        });
    }

    /// <summary>A header that folds its group when touched: a chevron ("active" down, "passive" right) and the title.</summary>
    private static void BuildGroup(GameObject go)
    {
        var back = Back(go, HeaderBack);
        float mark = RowHeight * 0.5f;
        var entry = Row(go, RowHeight, textLeft: 24 + mark + 12, bold: true);
        foreach (var (name, sprite) in new[] { ("active", ChevronDown), ("passive", Sprites.Chevron) })
        {
            var image = WidgetBuild.Image(go, name, sprite, Palette.DialogText, Vector2.Zero, new Vector2(mark, mark));
            image.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            image.RectTransform.AnchoredPosition = new Vector2(24 + mark * 0.5f, 0);
        }
        entry.toggle = go.AddComponent<Toggle>(t => t.TargetGraphic = back);
    }

    private static SpritePart[] Legs(float side)
    {
        float x = 0.5f + side * 0.22f;
        return
        [
            SpritePart.Line(new(x, 0.48f), new(0.5f + side * 0.42f, 0.38f), 0.055f),
            SpritePart.Line(new(x + side * 0.03f, 0.62f), new(0.5f + side * 0.45f, 0.64f), 0.055f),
            SpritePart.Line(new(x, 0.76f), new(0.5f + side * 0.4f, 0.9f), 0.055f),
        ];
    }
}

using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Velmora.GameCore;
using Velmora.Thistlecove;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>Face, lip and label colours of a button.</summary>
public readonly record struct ButtonColors(Color Face, Color Lip, Color Label)
{
    public static readonly ButtonColors Green = new(Palette.GreenFace, Palette.GreenLip, Palette.DialogText);
    public static readonly ButtonColors Blue = new(Palette.BlueFace, Palette.BlueLip, Palette.DialogText);
    public static readonly ButtonColors Orange = new(Palette.OrangeFace, Palette.OrangeLip, Palette.DialogText);
    public static readonly ButtonColors Muted = new(Palette.MutedFace, Palette.MutedLip, Palette.DialogText);
}

/// <summary>Builders for the widgets and plain parts that templates and scenes lay out in code.</summary>
public static class WidgetBuild
{
    /// <summary>Height of a button's lip, the darker band beneath its face.</summary>
    public const float ButtonLip = 14f;

    /// <summary>Size of a switch: its track, with the knob inside.</summary>
    public static readonly Vector2 SwitchSize = new(200, 110);

    /// <summary>A translated label, or the English text while there is no model (tests, early scenes).</summary>
    public static string Tr(string id, string english)
    {
        var translations = Controller.Model?.Translations;
        return translations != null && translations.Has(id) ? translations.Get(id) : english;
    }

    /// <summary>An empty child of the given size centred at <paramref name="position"/> from the parent's centre.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var go = parent.CreateUIChild(name);
        var rect = go.RectTransform!;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return go;
    }

    /// <summary>A picture that lets the pointer through.</summary>
    public static Image Image(GameObject parent, string name, Sprite sprite, Color color, Vector2 position, Vector2 size)
    {
        var image = Rect(parent, name, position, size).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static Image Panel(GameObject parent, string name, Vector2 position, Vector2 size, Color color, float cornerRadius)
    {
        var image = Image(parent, name, Sprites.RoundedPanel, color, position, size);
        image.PreserveAspect = false;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A label that wraps and shrinks (down to half its size) to stay inside its rectangle.</summary>
    public static Text Label(GameObject parent, string name, string value, Vector2 position, Vector2 size, float fontSize,
        Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = true)
    {
        var text = UiBuild.Label(parent, name, value, fontSize, color, bold);
        text.RectTransform.SizeDelta = size;
        text.RectTransform.AnchoredPosition = position;
        text.Alignment = alignment;
        text.Wrap = wrap;
        text.AutoSize = true;
        text.MinFontSize = fontSize * 0.5f;
        return text;
    }

    /// <summary>
    /// A pill button: a face over a darker lip, a one-line label that shrinks to fit, an optional
    /// icon at the left. The whole button shrinks while pressed.
    /// </summary>
    public static ButtonBase Button(GameObject parent, string name, string label, Vector2 position, Vector2 size,
        ButtonColors colors, float fontSize = 72f, Sprite? icon = null)
    {
        var go = Rect(parent, name, position, size);
        var lip = go.AddComponent<Image>();
        lip.Sprite = Sprites.RoundedPanel;
        lip.CornerRadius = size.Y * 0.5f;
        lip.Color = colors.Lip;

        var face = Panel(go, "Face", new Vector2(0, ButtonLip * 0.5f), Vector2.Zero, colors.Face, (size.Y - ButtonLip) * 0.5f);
        face.RectTransform.SetAnchors(Vector2.Zero, Vector2.One);
        face.RectTransform.SizeDelta = new Vector2(0, -ButtonLip);

        float pad = size.Y * 0.35f;
        Image? iconImage = null;
        float labelLeft = pad;
        if (icon != null)
        {
            float iconSize = (size.Y - ButtonLip) * 0.6f;
            iconImage = Image(face.GameObject, "Icon", icon, colors.Label, new Vector2(-size.X * 0.5f + pad + iconSize * 0.5f, 0),
                new Vector2(iconSize, iconSize));
            labelLeft = pad + iconSize + pad * 0.4f;
        }
        var text = Label(face.GameObject, "Label", label, new Vector2((labelLeft - pad) * 0.5f, 0),
            new Vector2(size.X - labelLeft - pad, size.Y - ButtonLip), fontSize, colors.Label, bold: true, wrap: false);

        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        return go.AddComponent<ButtonBase>(b =>
        {
            b.text = text;
            b.background = face;
            b.icon = iconImage;
            b.ScaleOnPress = go.RectTransform;
        });
    }

    /// <summary>A round button showing only an icon, e.g. one whose override swaps the icon.</summary>
    public static ButtonBase IconButton(GameObject parent, string name, Sprite icon, Vector2 position, float diameter, ButtonColors colors)
    {
        var go = Rect(parent, name, position, new Vector2(diameter, diameter));
        var lip = go.AddComponent<Image>();
        lip.Sprite = Sprites.Circle;
        lip.Color = colors.Lip;
        var face = Image(go, "Face", Sprites.Circle, colors.Face, new Vector2(0, ButtonLip * 0.5f),
            new Vector2(diameter - ButtonLip, diameter - ButtonLip));
        var iconImage = Image(face.GameObject, "Icon", icon, colors.Label, Vector2.Zero, new Vector2(diameter * 0.55f, diameter * 0.55f));
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        return go.AddComponent<ButtonBase>(b =>
        {
            b.background = face;
            b.icon = iconImage;
            b.ScaleOnPress = go.RectTransform;
        });
    }

    /// <summary>
    /// An on / off switch, built off: a bed, the track over it (a rim while off, solid while on) and
    /// the knob as the track's child, anchored at its centre so the track's own rectangle gives the
    /// knob's end positions.
    /// </summary>
    public static ToggleBase Switch(GameObject parent, string name, Vector2 position, Color onColor)
    {
        var size = SwitchSize;
        var go = Rect(parent, name, position, size);
        var bed = go.AddComponent<Image>();
        bed.Sprite = Sprites.RoundedPanel;
        bed.CornerRadius = size.Y * 0.5f;
        bed.Color = Palette.SwitchBed;

        var back = Image(go, "Back", UiSprites.SwitchTrackOff, onColor, Vector2.Zero, Vector2.Zero);
        back.PreserveAspect = false;
        back.RectTransform.Fill();

        var knobSize = new Vector2(size.Y, size.Y);
        var handle = Image(back.GameObject, "Handle", UiSprites.SwitchKnob, Palette.Knob,
            new Vector2(-size.X * 0.5f + knobSize.X * 0.5f, 0), knobSize);

        go.AddComponent<Toggle>();
        return go.AddComponent<ToggleBase>(t =>
        {
            t.back = back;
            t.handle = handle;
            t.backOn = UiSprites.SwitchTrackOn;
            t.handleOn = UiSprites.SwitchKnobOn;
            t.ScaleOnPress = go.RectTransform;
        });
    }

    /// <summary>A slider with a track, a fill bar and a round handle; the label sits to the right.</summary>
    public static SliderBase Slider(GameObject parent, string name, Vector2 position, Vector2 size, Sprite icon, Color color)
    {
        var go = Rect(parent, name, position, size);
        var background = go.AddComponent<Image>();
        background.Sprite = Sprites.RoundedPanel;
        background.CornerRadius = size.Y * 0.5f;
        background.Color = Palette.DialogInset;

        var bar = Panel(go, "Bar", Vector2.Zero, Vector2.Zero, color, size.Y * 0.5f);
        bar.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        var knob = size.Y * 1.3f;
        var handle = Image(go, "Handle", Sprites.Circle, Palette.Knob, Vector2.Zero, new Vector2(knob, knob));
        handle.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));

        var iconImage = Image(go, "Icon", icon, color, new Vector2(-size.X * 0.5f - size.Y, 0), new Vector2(size.Y * 1.2f, size.Y * 1.2f));
        var text = Label(go, "Text", string.Empty, new Vector2(size.X * 0.5f + 110, 0), new Vector2(180, size.Y * 1.2f), 56,
            Palette.DialogText, bold: true, wrap: false);

        go.AddComponent<Slider>(s =>
        {
            s.FillRect = bar.RectTransform;
            s.HandleRect = handle.RectTransform;
        });
        return go.AddComponent<SliderBase>(s =>
        {
            s.icon = iconImage;
            s.text = text;
            s.bar = bar;
            s.background = background;
        });
    }
}

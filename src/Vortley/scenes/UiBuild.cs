/*
 * Creates labels and dots as children of a given parent with pointer hits turned off; a label's
 * anchors and size are left to the caller, while dots are sized and placed here.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Velmora.Vortley;

/// <summary>Small builders for the UI that scenes and templates lay out in code.</summary>
public static class UiBuild
{
    public static Text Label(GameObject parent, string name, string value, float size, Color color, bool bold = false)
    {
        var go = parent.CreateUIChild(name);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A row of round dots, centred in the parent.</summary>
    public static Image[] Dots(GameObject parent, int count, float diameter, float spacing, Color color)
    {
        var dots = new Image[count];
        // Spacing runs from centre to centre, so three dots at spacing 70 start at -70 and land on
        // -70, 0 and 70.
        float start = -(count - 1) * spacing * 0.5f;
        for (int i = 0; i < count; i++)
        {
            var go = parent.CreateUIChild("Dot" + i);
            var rect = go.RectTransform!;
            rect.SizeDelta = new Vector2(diameter, diameter);
            // Only x is centred; the fixed 30 offsets the whole row vertically from its anchor.
            rect.AnchoredPosition = new Vector2(start + i * spacing, 30);
            var image = go.AddComponent<Image>();
            image.Shape = ImageShape.Circle;
            image.Color = color;
            image.RaycastTarget = false;
            dots[i] = image;
        }
        return dots;
    }
}

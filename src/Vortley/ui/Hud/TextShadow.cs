using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Velmora.Vortley;

/// <summary>
/// A copy of a label drawn just beneath it in a dark colour, so light text reads on any background.
/// It follows the label's text and alpha, so a label that fades takes its shadow with it.
/// </summary>
public class TextShadow : Component, ILateUpdate
{
    public Text source = null!;
    public Text shadow = null!;
    public Color color = new(0.1f, 0.05f, 0.25f, 0.55f);

    public void LateUpdate()
    {
        shadow.Value = source.Value;
        shadow.FontSize = source.FontSize;
        shadow.Color = color.WithAlpha(color.A * source.Color.A);
    }
}

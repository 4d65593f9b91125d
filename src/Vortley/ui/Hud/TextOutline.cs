using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Velmora.Vortley;

/// <summary>
/// Dark copies of a label set round it, so light text keeps its edge on a pale sky, a bright belt
/// or a busy prop. They follow the label's text, size and alpha, so a fading label takes them along.
/// </summary>
public class TextOutline : Component, ILateUpdate
{
    public Text source = null!;
    public Text[] copies = [];
    public Color color = new(0.12f, 0.06f, 0.26f, 0.9f);

    public void LateUpdate()
    {
        var tint = color.WithAlpha(color.A * source.Color.A);
        foreach (var copy in copies)
        {
            copy.Value = source.Value;
            copy.FontSize = source.FontSize;
            copy.Color = tint;
        }
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Stretches a rect that fills its canvas out to the whole window. A canvas keeps its shape and is
/// letterboxed in a window of another shape; a shade over it must still cover, and catch clicks on,
/// everything else drawn past its edges.
/// </summary>
public sealed class WindowFill : Component, ILateUpdate
{
    public Canvas? Canvas { get; set; }

    public void LateUpdate()
    {
        if (Canvas == null || Transform is not RectTransform rect)
            return;
        var screen = Runtime.ScreenSize;
        float scale = Canvas.ScaleFor(screen);
        if (scale <= 0f)
            return;
        var bleed = Canvas.OffsetFor(screen) * (2f / scale);
        if (rect.SizeDelta != bleed)
            rect.SizeDelta = bleed;
    }
}

using System.Numerics;
using Engine;
using Engine.UI;

namespace Velmora.Vortley;

/// <summary>
/// Keeps a HUD row on the window's top edge rather than the canvas's: in a window taller than 9:16
/// the canvas is letterboxed, and a row pinned to it would sink into the belt.
/// </summary>
public class WindowTopPin : Component, ILateUpdate
{
    public Canvas canvas = null!;

    public void LateUpdate()
    {
        var screen = Runtime.ScreenSize;
        float scale = canvas.ScaleFor(screen);
        if (scale <= 0f)
            return;
        var rect = (RectTransform)Transform;
        float lift = canvas.OffsetFor(screen).Y / scale;
        if (rect.AnchoredPosition.Y != lift)
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, lift);
    }
}

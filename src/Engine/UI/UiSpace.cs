using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Conversions between window pixels (y down, as the pointer reports them), canvas units (y up,
/// the "world" of a screen canvas) and a rect transform's own space. The window size is the
/// runtime's <see cref="EngineRuntime.ScreenSize"/>.
/// </summary>
public static class UiSpace
{
    /// <summary>A window point in the rect's own space: relative to its pivot, in its unscaled units.</summary>
    /// <returns>False when the rect is on no canvas.</returns>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, out var canvasPoint))
        {
            localPoint = default;
            return false;
        }
        localPoint = rect.GetCanvasPlacement().CanvasToLocal(canvasPoint);
        return true;
    }

    /// <summary>A window point on the rect's canvas, in canvas units.</summary>
    /// <returns>False when the rect is on no canvas.</returns>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 canvasPoint)
    {
        var canvas = rect.GetCanvas();
        if (canvas == null)
        {
            canvasPoint = default;
            return false;
        }
        canvasPoint = canvas.ScreenToCanvas(screenPoint, rect.GameObject.Runtime.ScreenSize);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToWorldPointInRectangle(rect, screenPoint, out var p) && rect.GetCanvasRect().Contains(p);

    /// <summary>The rectangle the rect transform covers in the window, in pixels (top-left corner, y down).</summary>
    public static PixelRect RectToScreen(RectTransform rect)
    {
        var canvas = rect.GetCanvas();
        var r = rect.GetCanvasRect();
        if (canvas == null)
            return new PixelRect(r.Min.X, r.Min.Y, r.Width, r.Height);
        var screen = rect.GameObject.Runtime.ScreenSize;
        var topLeft = canvas.CanvasToScreen(new Vector2(r.Min.X, r.Max.Y), screen);
        float scale = canvas.ScaleFor(screen);
        return new PixelRect(topLeft.X, topLeft.Y, r.Width * scale, r.Height * scale);
    }

    /// <summary>A point in the rect's own space (relative to its pivot) to window pixels.</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 localPoint) =>
        CanvasToScreenPoint(rect, rect.GetCanvasPlacement().LocalToCanvas(localPoint));

    /// <summary>A canvas point of the rect's canvas to window pixels.</summary>
    public static Vector2 CanvasToScreenPoint(RectTransform rect, Vector2 canvasPoint)
    {
        var canvas = rect.GetCanvas();
        return canvas == null ? canvasPoint : canvas.CanvasToScreen(canvasPoint, rect.GameObject.Runtime.ScreenSize);
    }
}

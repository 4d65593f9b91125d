using System.Numerics;

namespace Engine.UI;

/// <summary>Canvas-space geometry of rect transforms: their placement, corners and pivot on the canvas.</summary>
public static class RectTransformExtensions
{
    /// <summary>The nearest rect transform at or above this one that a canvas has made its root, or null.</summary>
    public static RectTransform? CanvasRoot(this RectTransform rect)
    {
        for (Transform? t = rect; t is RectTransform rt; t = t.Parent)
        {
            if (rt.RootSize.HasValue)
                return rt;
        }
        return null;
    }

    /// <summary>The canvas this rect transform is laid out on, or null when there is none.</summary>
    public static Canvas? GetCanvas(this RectTransform rect) => rect.CanvasRoot()?.GameObject.GetComponent<Canvas>();

    /// <summary>Where the rect transform lands on its canvas, scales about the pivots included.</summary>
    public static CanvasPlacement GetCanvasPlacement(this RectTransform rect)
    {
        if (rect.RootSize.HasValue)
            return CanvasPlacement.ForRoot(rect);
        if (rect.Parent is RectTransform parent)
            return parent.GetCanvasPlacement().Child(rect);
        // Not under a canvas: lay it out against an empty parent at the origin.
        var scale = new Vector2(rect.LocalScale.X, rect.LocalScale.Y);
        var inParent = rect.RectInParent;
        var pivotPoint = inParent.Min + inParent.Size * rect.Pivot;
        return new CanvasPlacement(pivotPoint - scale * inParent.Size * rect.Pivot, scale, inParent.Size, rect.Pivot);
    }

    /// <summary>The rectangle covered on the canvas, in canvas units.</summary>
    public static UiRect GetCanvasRect(this RectTransform rect) => rect.GetCanvasPlacement().Rect;

    /// <summary>
    /// The four corners in canvas units ("world" space of a screen canvas): lower-left, upper-left,
    /// upper-right, lower-right.
    /// </summary>
    public static void GetWorldCorners(this RectTransform rect, Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        var r = rect.GetCanvasRect();
        corners[0] = r.Min;
        corners[1] = new Vector2(r.Min.X, r.Max.Y);
        corners[2] = r.Max;
        corners[3] = new Vector2(r.Max.X, r.Min.Y);
    }

    /// <summary>The pivot's position on the canvas, in canvas units.</summary>
    public static Vector2 GetCanvasPosition(this RectTransform rect) => rect.GetCanvasPlacement().PivotPosition;

    /// <summary>Moves the rect transform (through its anchored position) so its pivot lands on a canvas point.</summary>
    public static void SetCanvasPosition(this RectTransform rect, Vector2 canvasPoint)
    {
        var current = rect.GetCanvasPlacement();
        var parentScale = rect.Parent is RectTransform parent ? parent.GetCanvasPlacement().Scale : Vector2.One;
        var move = canvasPoint - current.PivotPosition;
        rect.AnchoredPosition += new Vector2(
            parentScale.X == 0 ? 0 : move.X / parentScale.X,
            parentScale.Y == 0 ? 0 : move.Y / parentScale.Y);
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Where a rect transform lands on its canvas, in canvas units (y up): the point its unscaled
/// lower-left corner moves to, and the local scales multiplied down from the canvas. Drawing and
/// hit testing both walk the tree with these, so what is hit is what is drawn.
/// </summary>
public readonly record struct CanvasPlacement(Vector2 Origin, Vector2 Scale, Vector2 Size, Vector2 Pivot)
{
    /// <summary>A canvas is a screen-space root: its rectangle is the whole reference area, unscaled.</summary>
    public static CanvasPlacement ForRoot(RectTransform root) => new(Vector2.Zero, Vector2.One, root.Size, root.Pivot);

    /// <summary>The rectangle covered on the canvas; a negative scale mirrors it in place.</summary>
    public UiRect Rect
    {
        get
        {
            var far = Origin + Size * Scale;
            return new UiRect(Vector2.Min(Origin, far), Vector2.Abs(Size * Scale));
        }
    }

    /// <summary>The pivot's position on the canvas.</summary>
    public Vector2 PivotPosition => Origin + Scale * Size * Pivot;

    /// <summary>Placement of a child: local scale works about the child's pivot.</summary>
    public CanvasPlacement Child(RectTransform child)
    {
        var inParent = child.RectInParent;
        var pivotPoint = inParent.Min + inParent.Size * child.Pivot;
        var childScale = new Vector2(child.LocalScale.X, child.LocalScale.Y);
        var origin = Origin + Scale * (pivotPoint - childScale * inParent.Size * child.Pivot);
        return new CanvasPlacement(origin, Scale * childScale, inParent.Size, child.Pivot);
    }

    /// <summary>A canvas point in the rect's own space: relative to its pivot, in its unscaled units.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var d = canvasPoint - PivotPosition;
        return new Vector2(Scale.X == 0 ? 0 : d.X / Scale.X, Scale.Y == 0 ? 0 : d.Y / Scale.Y);
    }

    public Vector2 LocalToCanvas(Vector2 localPoint) => PivotPosition + localPoint * Scale;
}

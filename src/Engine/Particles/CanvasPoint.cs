using System.Numerics;
using Engine.UI;

namespace Engine.Particles;

/// <summary>
/// Where a rect transform's pivot lies on its canvas, in canvas units from the canvas's lower-left
/// corner, placed the way the UI is laid out for drawing (anchors, pivots, local scale).
/// </summary>
public static class CanvasPoint
{
    public static Vector2 Of(RectTransform rect)
    {
        if (IsRoot(rect))
            return rect.Size * rect.Pivot;
        var parent = (RectTransform)rect.Parent!;
        Frame(parent, out var origin, out var scale);
        return origin + scale * PivotInParent(rect);
    }

    // A node's unscaled lower-left corner on the canvas and the scale accumulated down to it.
    private static void Frame(RectTransform node, out Vector2 origin, out Vector2 scale)
    {
        if (IsRoot(node))
        {
            origin = Vector2.Zero;
            scale = Vector2.One;
            return;
        }
        Frame((RectTransform)node.Parent!, out var parentOrigin, out var parentScale);
        var inParent = node.RectInParent;
        var own = new Vector2(node.LocalScale.X, node.LocalScale.Y);
        origin = parentOrigin + parentScale * (PivotInParent(node) - own * inParent.Size * node.Pivot);
        scale = parentScale * own;
    }

    private static Vector2 PivotInParent(RectTransform node)
    {
        var inParent = node.RectInParent;
        return inParent.Min + inParent.Size * node.Pivot;
    }

    private static bool IsRoot(RectTransform node) => node.Parent is not RectTransform || HasCanvas(node.GameObject);

    private static bool HasCanvas(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is Canvas canvas && canvas.IsActiveAndEnabled)
                return true;
        }
        return false;
    }
}

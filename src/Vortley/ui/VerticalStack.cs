using System.Numerics;
using Engine;

namespace Velmora.Utils;

/// <summary>
/// Stacks the active children of its rectangle from the top down, in sibling order, each as tall as
/// its own height and as wide as the stack less the padding; hidden children take no space. With
/// <see cref="FitHeight"/> the stack's own height follows its content. Runs after the frame's
/// updates, so entries added or hidden during the frame are in place before it is drawn.
/// </summary>
public class VerticalStack : BaseBehaviour, ILateUpdate
{
    public float PaddingTop = 16f;
    public float PaddingBottom = 16f;
    public float PaddingLeft = 16f;
    public float PaddingRight = 16f;
    public float Spacing = 8f;
    public bool FitHeight = true;

    /// <summary>The height of the content and the padding, as laid out last.</summary>
    public float ContentHeight { get; private set; }

    public void LateUpdate() => Layout();

    public void Layout()
    {
        var rect = rectTransform;
        if (rect == null)
            return;
        var top = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);
        var pivot = new Vector2(0.5f, 1);
        float y = -PaddingTop;
        bool any = false;
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is not RectTransform child || !child.GameObject.ActiveSelf)
                continue;
            // Only write what changed: every write marks the branch for a new matrix.
            if (child.AnchorMin != top)
                child.AnchorMin = top;
            if (child.AnchorMax != topRight)
                child.AnchorMax = topRight;
            if (child.Pivot != pivot)
                child.Pivot = pivot;
            var position = new Vector2((PaddingLeft - PaddingRight) * 0.5f, y);
            if (child.AnchoredPosition != position)
                child.AnchoredPosition = position;
            var size = new Vector2(-(PaddingLeft + PaddingRight), child.SizeDelta.Y);
            if (child.SizeDelta != size)
                child.SizeDelta = size;
            y -= size.Y + Spacing;
            any = true;
        }
        ContentHeight = (any ? -y - Spacing : PaddingTop) + PaddingBottom;
        if (FitHeight && rect.SizeDelta.Y != ContentHeight)
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, ContentHeight);
    }
}

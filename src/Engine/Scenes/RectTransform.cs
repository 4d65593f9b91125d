using System.Numerics;

namespace Engine;

/// <summary>
/// A transform for UI: a rectangle placed inside its parent's rectangle by anchors (fractions of
/// the parent), a pivot (fraction of itself), an offset of the pivot from the anchors and a size
/// added to the anchors' span. Units are canvas units with y pointing up.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; MarkDirty(); } }

    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; MarkDirty(); } }

    public Vector2 Pivot { get => pivot; set { pivot = value; MarkDirty(); } }

    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; MarkDirty(); } }

    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; MarkDirty(); } }

    /// <summary>Set by a canvas on its own rect transform: the size of the whole canvas.</summary>
    internal Vector2? RootSize { get; set; }

    /// <summary>Stretches over the whole parent.</summary>
    public void Fill()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        MarkDirty();
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
        MarkDirty();
    }

    /// <summary>The rectangle relative to the parent rectangle's lower-left corner.</summary>
    public UiRect RectInParent
    {
        get
        {
            var parentSize = ParentSize();
            var min = parentSize * anchorMin;
            var max = parentSize * anchorMax;
            var size = max - min + sizeDelta;
            var pivotPos = min + (max - min) * pivot + anchoredPosition;
            return new UiRect(pivotPos - size * pivot, size);
        }
    }

    /// <summary>The rectangle's size.</summary>
    public Vector2 Size => RootSize ?? RectInParent.Size;

    /// <summary>The rectangle in its own space: lower-left corner relative to the pivot.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-size * pivot, size);
        }
    }

    private Vector2 ParentSize() => Parent is RectTransform rt ? rt.Size : Vector2.Zero;
}

/// <summary>An axis-aligned rectangle in canvas units (y up).</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;

    public Vector2 Center => Min + Size * 0.5f;

    public float Width => Size.X;

    public float Height => Size.Y;

    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.Y >= Min.Y && point.X <= Max.X && point.Y <= Max.Y;
}

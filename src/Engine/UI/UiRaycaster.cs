using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Finds the graphics under a window point in reverse draw order: canvases from the top-most,
/// and in each the children (last sibling first) before their parent. A graphic takes part when it
/// is a raycast target, enabled, on an active object, and no canvas group above stops raycasts.
/// </summary>
internal sealed class UiRaycaster
{
    private List<Graphic>? collected;
    private Vector2 point;
    private Graphic? hit;
    private bool hitInteractable;

    /// <summary>The top-most graphic under the point, and whether its branch takes input.</summary>
    public Graphic? RaycastTop(IReadOnlyList<Canvas> canvases, Vector2 screenPoint, Vector2 screenSize, out bool interactable)
    {
        collected = null;
        hit = null;
        hitInteractable = false;
        Run(canvases, screenPoint, screenSize);
        interactable = hitInteractable;
        return hit;
    }

    public void RaycastAll(IReadOnlyList<Canvas> canvases, Vector2 screenPoint, Vector2 screenSize, List<Graphic> results)
    {
        collected = results;
        try
        {
            Run(canvases, screenPoint, screenSize);
        }
        finally
        {
            collected = null;
        }
    }

    private void Run(IReadOnlyList<Canvas> canvases, Vector2 screenPoint, Vector2 screenSize)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.Transform is not RectTransform root)
                continue;
            point = canvas.ScreenToCanvas(screenPoint, screenSize);
            if (Walk(root, CanvasPlacement.ForRoot(root), CanvasGroupState.Through(root.Parent), isRoot: true))
                return;
        }
    }

    private bool Walk(RectTransform node, in CanvasPlacement placement, CanvasGroupState groups, bool isRoot)
    {
        var go = node.GameObject;
        // A canvas inside another is tested in its own turn.
        if (!go.ActiveInHierarchy || (!isRoot && UiSystem.ActiveCanvas(go) != null))
            return false;
        groups = groups.Apply(go);

        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            if (node.GetChild(i) is RectTransform child && Walk(child, placement.Child(child), groups, isRoot: false))
                return true;
        }

        if (!groups.BlocksRaycasts)
            return false;
        bool? inside = null;
        for (int i = go.ComponentCount - 1; i >= 0; i--)
        {
            if (go.GetComponentAt(i) is not Graphic graphic || !graphic.RaycastTarget || !graphic.IsActiveAndEnabled)
                continue;
            inside ??= placement.Rect.Contains(point);
            if (!inside.Value)
                return false;
            if (collected != null)
            {
                collected.Add(graphic);
                continue;
            }
            hit = graphic;
            hitInteractable = groups.Interactable;
            return true;
        }
        return false;
    }
}

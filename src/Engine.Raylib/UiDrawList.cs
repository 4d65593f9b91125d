using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Raylib;

public enum UiDrawKind
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Text,
}

/// <summary>One thing to draw, already placed in window pixels and with its final alpha.</summary>
/// <param name="CornerRadius">In pixels.</param>
/// <param name="FontSize">In pixels.</param>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Graphic Source,
    PixelRect Rect,
    Color Color,
    float FillAmount = 1f,
    float CornerRadius = 0f,
    float FontSize = 0f);

/// <summary>
/// Flattens every active canvas into draw commands in draw order: canvases by sort order, and in
/// each the rect-transform tree parent first, children in sibling order. Kept free of native calls
/// so the layout can be checked without a window.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> commands = [];
    private readonly List<Canvas> canvases = [];

    public IReadOnlyList<UiDrawCommand> Commands => commands;

    public void Build(EngineRuntime runtime, Vector2 screenSize)
    {
        commands.Clear();
        CollectCanvases(runtime);
        foreach (var canvas in canvases)
        {
            if (canvas.Transform is not RectTransform root)
                continue;
            var space = new CanvasSpace(canvas.ScaleFor(screenSize), canvas.OffsetFor(screenSize), screenSize.Y);
            float alpha = InheritedAlpha(root.Parent);
            // Every canvas is a screen-space root: its rectangle is the whole reference area.
            Walk(root, root.Size, Vector2.Zero, Vector2.One, alpha, space, isRoot: true);
        }
    }

    private void CollectCanvases(EngineRuntime runtime)
    {
        canvases.Clear();
        var scenes = runtime.Scenes;
        for (int s = 0; s < scenes.LoadedScenes.Count; s++)
            CollectCanvases(scenes.LoadedScenes[s]);
        CollectCanvases(scenes.SurvivorScene);
        // Stable: canvases with the same order keep their scene order.
        var ordered = canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        canvases.Clear();
        canvases.AddRange(ordered);
    }

    private void CollectCanvases(Scene scene)
    {
        for (int i = 0; i < scene.RootCount; i++)
            CollectCanvases(scene.GetRoot(i).Transform);
    }

    private void CollectCanvases(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy)
            return;
        var canvas = ActiveCanvas(t.GameObject);
        if (canvas != null)
            canvases.Add(canvas);
        for (int i = 0; i < t.ChildCount; i++)
            CollectCanvases(t.GetChild(i));
    }

    /// <param name="origin">Where the node's unscaled lower-left corner lands, in canvas units.</param>
    /// <param name="scale">Accumulated local scale from the canvas down to this node.</param>
    private void Walk(RectTransform node, Vector2 size, Vector2 origin, Vector2 scale, float alpha, in CanvasSpace space, bool isRoot)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy || (!isRoot && ActiveCanvas(go) != null))
            return;

        alpha = ApplyGroups(go, alpha);
        var canvasMin = Vector2.Min(origin, origin + size * scale);
        var canvasSize = Vector2.Abs(size * scale);
        var rect = space.ToPixels(canvasMin, canvasSize);
        float unitScale = space.Scale * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));

        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is Graphic graphic && graphic.IsActiveAndEnabled)
                Emit(graphic, rect, alpha, unitScale, space.Scale * MathF.Abs(scale.Y));
        }

        for (int i = 0; i < node.ChildCount; i++)
        {
            if (node.GetChild(i) is not RectTransform child)
                continue;
            var inParent = child.RectInParent;
            var pivotPoint = inParent.Min + inParent.Size * child.Pivot;
            var childScale = new Vector2(child.LocalScale.X, child.LocalScale.Y);
            // Local scale works about the pivot; the child's own corner moves with it.
            var childOrigin = origin + scale * (pivotPoint - childScale * inParent.Size * child.Pivot);
            Walk(child, inParent.Size, childOrigin, scale * childScale, alpha, space, isRoot: false);
        }
    }

    private void Emit(Graphic graphic, PixelRect rect, float groupAlpha, float unitScale, float verticalScale)
    {
        var color = graphic.Color;
        float a = Math.Clamp(color.A * groupAlpha, 0f, 1f);
        if (a <= 0f)
            return;
        color = color.WithAlpha(a);
        switch (graphic)
        {
            case Image image:
                if (rect.Width <= 0 || rect.Height <= 0 || image.FillAmount <= 0)
                    return;
                var kind = image.Shape switch
                {
                    ImageShape.RoundedRectangle => UiDrawKind.RoundedRectangle,
                    ImageShape.Circle => UiDrawKind.Circle,
                    _ => UiDrawKind.Rectangle,
                };
                commands.Add(new UiDrawCommand(kind, image, rect, color, Math.Min(image.FillAmount, 1f), image.CornerRadius * unitScale));
                break;
            case Text text:
                if (string.IsNullOrEmpty(text.Value) || text.FontSize <= 0)
                    return;
                commands.Add(new UiDrawCommand(UiDrawKind.Text, text, rect, color, FontSize: text.FontSize * verticalScale));
                break;
        }
    }

    private static float ApplyGroups(GameObject go, float alpha)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is CanvasGroup group && group.IsActiveAndEnabled)
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        }
        return alpha;
    }

    /// <summary>Groups above a canvas reach into it as well.</summary>
    private static float InheritedAlpha(Transform? parent)
    {
        if (parent == null)
            return 1f;
        return ApplyGroups(parent.GameObject, InheritedAlpha(parent.Parent));
    }

    private static Canvas? ActiveCanvas(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is Canvas canvas && canvas.IsActiveAndEnabled)
                return canvas;
        }
        return null;
    }

    private readonly record struct CanvasSpace(float Scale, Vector2 Offset, float ScreenHeight)
    {
        // Canvas units have y up from the canvas's lower-left; window pixels have y down from the top.
        public PixelRect ToPixels(Vector2 min, Vector2 size)
        {
            var pixelSize = size * Scale;
            float left = min.X * Scale + Offset.X;
            float top = ScreenHeight - ((min.Y + size.Y) * Scale + Offset.Y);
            return new PixelRect(left, top, pixelSize.X, pixelSize.Y);
        }
    }
}

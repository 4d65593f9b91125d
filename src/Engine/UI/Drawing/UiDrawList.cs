/*
 * Turns the live UI hierarchy into a flat list of window-pixel commands, rebuilt from empty on
 * every Build call. Build derives a CanvasSpace for each canvas and hands its root to Walk, which
 * recurses with the placement, still in canvas units, and the group alpha gathered so far. For
 * each active graphic, Emit settles the final colour and passes images to EmitImage and texts to
 * EmitText, which append to the shared command list. Because painting order is simply append
 * order, moving a call in the walk changes what covers what.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI.Drawing;

/// <summary>
/// Flattens every active canvas into draw commands in draw order: canvases by sort order, and in
/// each the rect-transform tree parent first, children in sibling order. Kept free of native calls
/// so the layout can be checked without a window; texts are laid out with the runtime's measurer.
/// After the first frames it allocates nothing.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> commands = [];

    /// <summary>
    /// This is the live list, not a snapshot: the next Build clears and refills what a caller still
    /// holds.
    /// </summary>
    public IReadOnlyList<UiDrawCommand> Commands => commands;

    public void Build(EngineRuntime runtime, Vector2 screenSize)
    {
        // Clear keeps the list's capacity, so later builds reuse the same storage.
        commands.Clear();
        var canvases = runtime.UI.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.Transform is not RectTransform root)
                continue;
            var space = new CanvasSpace(canvas.ScaleFor(screenSize), canvas.OffsetFor(screenSize), screenSize.Y);
            // Seeded from the root's parent because Walk applies the root's own groups; starting
            // at the root would count a 0.5 group twice and give 0.25.
            Walk(root, CanvasPlacement.ForRoot(root), CanvasGroupState.Through(root.Parent).Alpha, space, isRoot: true);
        }
    }

    private void Walk(RectTransform node, in CanvasPlacement placement, float alpha, in CanvasSpace space, bool isRoot)
    {
        var go = node.GameObject;
        // A canvas inside another draws once, in its own turn.
        if (!go.ActiveInHierarchy || (!isRoot && HasActiveCanvas(go)))
            return;

        // Done before the graphics are emitted, so a group also fades graphics on its own object.
        alpha = ApplyGroups(go, alpha);
        var pixels = space.ToPixels(placement.Rect);
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is Graphic graphic && graphic.IsActiveAndEnabled)
                Emit(graphic, pixels, alpha, placement, space);
        }

        for (int i = 0; i < node.ChildCount; i++)
        {
            // A child without a RectTransform is skipped together with everything below it.
            if (node.GetChild(i) is RectTransform child)
                Walk(child, placement.Child(child), alpha, space, isRoot: false);
        }
    }

    private void Emit(Graphic graphic, PixelRect rect, float groupAlpha, in CanvasPlacement placement, in CanvasSpace space)
    {
        var color = graphic.DrawColor;
        float a = Math.Clamp(color.A * groupAlpha, 0f, 1f);
        if (a <= 0f)
            return;
        color = color.WithAlpha(a);
        switch (graphic)
        {
            case Image image:
                EmitImage(image, rect, color, placement, space);
                break;
            case Text text:
                EmitText(text, rect, color, placement, space);
                break;
        }
    }

    private void EmitImage(Image image, PixelRect rect, Color color, in CanvasPlacement placement, in CanvasSpace space)
    {
        // Caps fill at 1; the negated test below also rejects NaN, which a plain "fill <= 0" would
        // let through.
        float fill = Math.Min(image.FillAmount, 1f);
        if (rect.Width <= 0 || rect.Height <= 0 || !(fill > 0))
            return;
        var sprite = image.Sprite;
        switch (sprite.Kind)
        {
            case SpriteKind.Rectangle:
                commands.Add(new UiDrawCommand(UiDrawKind.Rectangle, image, rect, color, fill) { Sprite = sprite });
                break;
            case SpriteKind.RoundedPanel:
                // The smaller axis scale keeps corners round under uneven scaling: radius 20 at
                // canvas scale 0.5 and placement scale (2, 1) gives 10 pixels.
                float unitScale = space.Scale * MathF.Min(MathF.Abs(placement.Scale.X), MathF.Abs(placement.Scale.Y));
                commands.Add(new UiDrawCommand(UiDrawKind.RoundedRectangle, image, rect, color, fill, image.CornerRadius * unitScale)
                { Sprite = sprite });
                break;
            case SpriteKind.Circle:
                commands.Add(new UiDrawCommand(UiDrawKind.Circle, image, rect, color, fill) { Sprite = sprite });
                break;
            case SpriteKind.Ring:
                commands.Add(new UiDrawCommand(UiDrawKind.Ring, image, rect, color, fill) { Sprite = sprite, InnerRadius = sprite.InnerRadius });
                break;
            default:
                var box = image.PreserveAspect ? Fit(rect, sprite.Aspect) : rect;
                commands.Add(new UiDrawCommand(UiDrawKind.Sprite, image, box, color, fill)
                { Sprite = sprite, MirrorX = placement.Scale.X < 0, MirrorY = placement.Scale.Y < 0 });
                break;
        }
    }

    private void EmitText(Text text, PixelRect rect, Color color, in CanvasPlacement placement, in CanvasSpace space)
    {
        if (string.IsNullOrEmpty(text.Value) || text.FontSize <= 0)
            return;
        var layout = text.Layout;
        // Absolute values, so a mirrored rect still gets readable text with positive sizes.
        float sx = space.Scale * MathF.Abs(placement.Scale.X);
        float sy = space.Scale * MathF.Abs(placement.Scale.Y);
        for (int i = 0; i < layout.RunCount; i++)
        {
            var run = layout.GetRun(i);
            if (run.FontSize <= 0 || IsBlank(layout.Characters(run)))
                continue;
            var at = new PixelRect(rect.X + run.Position.X * sx, rect.Y + run.Position.Y * sy, run.Width * sx, run.FontSize * sy);
            // Run offsets index layout.Text, so that string goes into the command rather than
            // text.Value.
            commands.Add(new UiDrawCommand(UiDrawKind.Text, text, at, color, FontSize: run.FontSize * sy)
            {
                Text = layout.Text,
                TextStart = run.Start,
                TextLength = run.Length,
                Bold = layout.Bold,
            });
        }
    }

    private static bool IsBlank(ReadOnlySpan<char> chars)
    {
        foreach (char c in chars)
        {
            if (!char.IsWhiteSpace(c))
                return false;
        }
        return true;
    }

    /// <summary>The largest rectangle of the aspect inside the given one, centred.</summary>
    private static PixelRect Fit(PixelRect rect, float aspect)
    {
        // A 200 x 100 rect with aspect 1 gives width min(200, 100) = 100 and height 100, shifted
        // right by 50.
        float width = MathF.Min(rect.Width, rect.Height * aspect);
        float height = width / aspect;
        return new PixelRect(rect.X + (rect.Width - width) * 0.5f, rect.Y + (rect.Height - height) * 0.5f, width, height);
    }

    /// <summary>
    /// Only alpha matters for drawing, so the two switches are passed as true and dropped. With 0.5
    /// coming in, a 0.8 group yields 0.4, or 0.8 if it ignores its parents.
    /// </summary>
    private static float ApplyGroups(GameObject go, float alpha) => new CanvasGroupState(alpha, true, true).Apply(go).Alpha;

    /// <summary>
    /// A disabled nested canvas does not count, so its branch is drawn as part of the canvas around
    /// it.
    /// </summary>
    private static bool HasActiveCanvas(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is Canvas canvas && canvas.IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    private readonly record struct CanvasSpace(float Scale, Vector2 Offset, float ScreenHeight)
    {
        // Canvas units have y up from the canvas's lower-left; window pixels have y down from the top.
        public PixelRect ToPixels(UiRect rect)
        {
            var pixelSize = rect.Size * Scale;
            float left = rect.Min.X * Scale + Offset.X;
            // The rect's upper edge becomes the pixel top: with height 1000, scale 0.5, offset 20,
            // Min.Y 100 and Size.Y 200, top is 1000 - (300 * 0.5 + 20) = 830.
            float top = ScreenHeight - ((rect.Min.Y + rect.Size.Y) * Scale + Offset.Y);
            return new PixelRect(left, top, pixelSize.X, pixelSize.Y);
        }
    }
}

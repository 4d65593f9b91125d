/*
 * Checks how a rectangle is derived from its anchors, pivot, anchored position and size delta, and
 * where the room it is laid out in comes from. The table-driven test covers the arithmetic inside
 * a parent of fixed size. The others cover the two special parents: a canvas, which offers its
 * reference resolution, and a plain transform, which offers no room. The tests set properties and
 * read the rectangles straight back without running a frame.
 */
using System.Numerics;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    // Parent 400 x 200. Columns: anchor min, anchor max, pivot, anchored position, size delta → rect min, size.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Cases => new()
    {
        { "centred box", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(150, 75), new(100, 50) },
        { "centred box moved", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, -20), new(100, 50), new(160, 55), new(100, 50) },
        { "lower-left corner, pivot lower-left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), new(20, 10), new(5, 5), new(20, 10) },
        { "top-right corner, pivot top-right", Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(20, 10), new(375, 185), new(20, 10) },
        { "stretched over the parent", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 200) },
        { "stretched with a margin", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new(10, 20), new(380, 160) },
        { "top bar stretched across", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 30), new(0, 170), new(400, 30) },
        { "stretched with a pivot off centre", Vector2.Zero, Vector2.One, new(0, 0), new(10, 0), new(-20, 0), new(10, 0), new(380, 200) },
    };

    /// <summary>
    /// Size is parent size * (anchor max - anchor min) + size delta. The pivot point lies at the
    /// same fraction between the anchors, plus the anchored position, and the minimum is that point
    /// less size * pivot. For the stretched box with a margin: 400 - 20 = 380 wide, pivot at x =
    /// 200, minimum 200 - 190 = 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void RectInParent_places_the_rectangle_by_anchors_pivot_and_size(
        string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Vector2 min, Vector2 size)
    {
        // The name only labels the case in the test output; the discard marks the parameter as
        // used.
        _ = name;
        using var h = new Harness();
        var parent = h.Runtime.CreateUIObject("parent").RectTransform!;
        // This object has no parent to stretch over, so its size delta is its whole size.
        parent.SizeDelta = new Vector2(400, 200);
        var child = h.Runtime.CreateUIObject("child", parent).RectTransform!;
        child.SetAnchors(anchorMin, anchorMax);
        child.Pivot = pivot;
        child.AnchoredPosition = position;
        child.SizeDelta = sizeDelta;

        var rect = child.RectInParent;

        Assert.Equal(min, rect.Min);
        Assert.Equal(size, rect.Size);
        Assert.Equal(size, child.Size);
        // A rectangle's own space has its origin at the pivot. The top bar, 400 x 30 with pivot
        // (0.5, 1), therefore starts at (-200, -30).
        Assert.Equal(-size * pivot, child.Rect.Min);
    }

    [Fact]
    public void A_canvas_gives_its_children_the_reference_resolution_to_lay_out_in()
    {
        using var h = new Harness();
        var canvasObject = h.Runtime.CreateUIObject("canvas");
        canvasObject.AddComponent<Canvas>();
        var panel = canvasObject.CreateUIChild("panel").RectTransform!;
        panel.Fill();

        Assert.Equal(new UiRect(Vector2.Zero, new Vector2(1080, 1920)), panel.RectInParent);
    }

    [Fact]
    public void The_canvas_rectangle_follows_a_reference_resolution_set_after_it_was_added()
    {
        using var h = new Harness();
        var canvasObject = h.Runtime.CreateUIObject("canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var panel = canvasObject.CreateUIChild("panel").RectTransform!;
        panel.Fill();

        // Set after `Fill`, so the panel can only reach the new size if it is worked out from the
        // canvas's current value.
        canvas.ReferenceResolution = new Vector2(720, 1280);

        Assert.Equal(new Vector2(720, 1280), panel.Size);
        // Screen y runs down and canvas y runs up. On a 360 x 640 screen the scale is 720 / 360 =
        // 2, so the top-right corner (360, 0) maps to (720, 1280).
        Assert.Equal(new Vector2(720, 1280), canvas.ScreenToCanvas(new Vector2(360, 0), new Vector2(360, 640)));
    }

    [Fact]
    public void Fill_stretches_and_a_rect_under_a_plain_transform_has_no_room()
    {
        using var h = new Harness();
        var plain = h.Runtime.CreateObject("plain");
        var rt = plain.CreateUIChild("ui").RectTransform!;

        Assert.Equal(new Vector2(100, 100), rt.Size); // only its size delta
        // Filling sets the size delta to zero. With no parent rectangle the anchors span nothing,
        // so the size drops from 100 to 0.
        rt.Fill();
        Assert.Equal(Vector2.Zero, rt.Size);
    }
}

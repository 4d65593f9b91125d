/*
 * Checks how UiDrawList turns a tree of canvases, images and texts into a flat list of draw
 * commands in window pixels. Tests build the tree with NewCanvas and AddBox, then call Build with
 * a window size and inspect the commands. The list order is the paint order, so tests rely on it
 * to find a command by index as well as to check layering. Canvas units are 1080 x 1920 with y up;
 * a 540 x 960 window therefore halves every size.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Drawing;

namespace Engine.Tests.UI.Drawing;

public sealed class UiDrawListTests
{
    /// <summary>
    /// Shared by the helpers below. xUnit creates a new instance per test, so canvases from one
    /// test never show up in another's list.
    /// </summary>
    private readonly EngineRuntime runtime = new();

    private GameObject NewCanvas(int sortOrder = 0, Transform? parent = null)
    {
        var go = runtime.CreateUIObject("Canvas", parent);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>
    /// The position is the offset of the pivot from the anchors. With the defaults both sit in the
    /// middle, so Vector2.Zero centres a box on its parent.
    /// </summary>
    private static GameObject AddBox(GameObject parent, string name, Vector2 position, Vector2 size, Color? color = null)
    {
        var go = parent.CreateUIChild(name);
        go.RectTransform!.AnchoredPosition = position;
        go.RectTransform.SizeDelta = size;
        go.AddComponent<Image>().Color = color ?? Color.White;
        return go;
    }

    /// <summary>
    /// A new list per call keeps the commands of an earlier build intact when a test builds twice
    /// and compares.
    /// </summary>
    private IReadOnlyList<UiDrawCommand> Build(Vector2 screen)
    {
        var list = new UiDrawList();
        list.Build(runtime, screen);
        return list.Commands;
    }

    // A 200 x 100 box whose centre sits 100 units right of and 50 above the canvas centre.
    // Canvas units have y up, pixels y down; a wide window letterboxes left and right, a tall one top and bottom.
    [Theory]
    [InlineData(540, 960, 270, 430, 100, 50)]
    [InlineData(1080, 1920, 540, 860, 200, 100)]
    [InlineData(1080, 960, 540, 430, 100, 50)]
    [InlineData(540, 1160, 270, 530, 100, 50)]
    public void Places_a_rectangle_in_window_pixels(float screenW, float screenH, float x, float y, float w, float h)
    {
        // The box's upper-left corner is at canvas (540, 1060). At scale 0.5 that is pixel x 270
        // and y (1920 - 1060) / 2 = 430. The 1080 x 960 window adds a 270 pixel bar on the left,
        // and the 540 x 1160 one adds 100 on top.
        AddBox(NewCanvas(), "box", new Vector2(100, 50), new Vector2(200, 100));

        var command = Assert.Single(Build(new Vector2(screenW, screenH)));

        Assert.Equal(new PixelRect(x, y, w, h), command.Rect);
    }

    [Fact]
    public void Local_scale_works_about_the_pivot_and_reaches_the_children()
    {
        var parent = AddBox(NewCanvas(), "parent", Vector2.Zero, new Vector2(400, 200));
        // With the pivot in the lower-left corner, scaling grows the box to the right and upward
        // instead of evenly around its middle.
        parent.RectTransform!.Pivot = Vector2.Zero;
        parent.GetComponent<Image>()!.Shape = ImageShape.RoundedRectangle;
        parent.GetComponent<Image>()!.CornerRadius = 40;
        parent.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        var child = AddBox(parent, "child", Vector2.Zero, new Vector2(100, 100));
        // Anchors the child to the parent's upper-right corner, so its place depends on the
        // parent's size as well as its scale.
        child.RectTransform!.SetAnchors(Vector2.One, Vector2.One);
        var text = child.AddComponent<Text>();
        text.Value = "x";
        text.FontSize = 40;

        var commands = Build(new Vector2(1080, 1920));

        // Parent: its lower-left corner (the pivot) stays on the canvas centre; 800 x 100 units.
        Assert.Equal(new PixelRect(540, 860, 800, 100), commands[0].Rect);
        // With unequal scales of 2 and 0.5 the radius follows the smaller one: 40 * 0.5 = 20.
        Assert.Equal(20f, commands[0].CornerRadius);
        // Child: centred on the parent's upper-right corner, (400, 200) parent units = (1340, 1060) on the canvas.
        Assert.Equal(new PixelRect(1240, 1920 - 1060 - 25, 200, 50), commands[1].Rect);
        // The font size also takes the 0.5 and not the 2. The text comes after the image on the
        // same object, so it is painted over it.
        Assert.Equal((UiDrawKind.Text, 20f), (commands[2].Kind, commands[2].FontSize));
    }

    [Fact]
    public void Group_alphas_multiply_down_to_a_group_that_ignores_its_parents()
    {
        // The group sits above the canvas, which shows that alpha is gathered from ancestors
        // outside the canvas too.
        var root = runtime.CreateUIObject("Root");
        root.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var canvas = NewCanvas(parent: root.Transform);
        var panel = AddBox(canvas, "panel", Vector2.Zero, new Vector2(10, 10), Color.White.WithAlpha(0.8f));
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var disabled = panel.AddComponent<CanvasGroup>();
        disabled.Alpha = 0f;
        // A disabled group has no say; if its alpha of 0 counted, the panel and everything below
        // it would vanish.
        disabled.Enabled = false;
        var inner = AddBox(panel, "inner", Vector2.Zero, new Vector2(10, 10));
        var own = AddBox(inner, "own", Vector2.Zero, new Vector2(10, 10));
        var ownGroup = own.AddComponent<CanvasGroup>();
        // Cuts off the 0.25 gathered above, so this box starts again at its own 0.9. Its child
        // multiplies from there: 0.9 * 0.5 = 0.45.
        ownGroup.IgnoreParentGroups = true;
        ownGroup.Alpha = 0.9f;
        AddBox(own, "below own", Vector2.Zero, new Vector2(10, 10)).AddComponent<CanvasGroup>().Alpha = 0.5f;
        AddBox(panel, "faded out", Vector2.Zero, new Vector2(10, 10)).AddComponent<CanvasGroup>().Alpha = 0f;

        var alphas = Build(new Vector2(540, 960)).Select(c => (c.Source.Name, c.Color.A)).ToArray();

        // The panel is 0.8 * 0.5 * 0.5 = 0.2. The white inner box has no group and gets 0.5 * 0.5
        // = 0.25, because a parent's image colour is not passed down. The box faded to 0 yields no
        // command at all.
        Assert.Equal([("panel", 0.2f), ("inner", 0.25f), ("own", 0.9f), ("below own", 0.45f)], alphas);
    }

    [Fact]
    public void Draws_canvases_by_sort_order_then_parents_before_children_and_skips_what_is_off()
    {
        // Created first but sorted last, so creation order cannot pass for sort order.
        var late = NewCanvas(sortOrder: 5);
        AddBox(late, "late", Vector2.Zero, new Vector2(10, 10));
        var early = NewCanvas(sortOrder: -1);
        var a = AddBox(early, "a", Vector2.Zero, new Vector2(10, 10));
        AddBox(a, "a1", Vector2.Zero, new Vector2(10, 10));
        AddBox(early, "b", Vector2.Zero, new Vector2(10, 10));
        // From here on, five objects that should draw nothing: inactive, image disabled, fill of
        // 0, zero height and text without characters.
        AddBox(early, "inactive", Vector2.Zero, new Vector2(10, 10)).SetActive(false);
        AddBox(early, "disabled", Vector2.Zero, new Vector2(10, 10)).GetComponent<Image>()!.Enabled = false;
        AddBox(early, "unfilled", Vector2.Zero, new Vector2(10, 10)).GetComponent<Image>()!.FillAmount = 0;
        AddBox(early, "flat", Vector2.Zero, new Vector2(10, 0));
        early.CreateUIChild("empty text").AddComponent<Text>();
        // A canvas inside another draws once, in its own turn, not as part of its parent's tree.
        var nested = NewCanvas(sortOrder: 0, parent: early.Transform);
        AddBox(nested, "nested", Vector2.Zero, new Vector2(10, 10));
        // Its sort order would put it first, so a disabled canvas that still drew would show at
        // the head of the list.
        var off = NewCanvas(sortOrder: -9);
        AddBox(off, "in disabled canvas", Vector2.Zero, new Vector2(10, 10));
        off.GetComponent<Canvas>()!.Enabled = false;

        var drawn = Build(new Vector2(540, 960)).Select(c => c.Source.Name).ToArray();

        Assert.Equal(["a", "a1", "b", "nested", "late"], drawn);
    }

    [Fact]
    public void Moving_a_sibling_changes_the_draw_order()
    {
        var canvas = NewCanvas();
        AddBox(canvas, "a", Vector2.Zero, new Vector2(10, 10));
        var b = AddBox(canvas, "b", Vector2.Zero, new Vector2(10, 10));
        var c = AddBox(canvas, "c", Vector2.Zero, new Vector2(10, 10));

        c.Transform.SetAsFirstSibling();
        var afterFirst = Build(new Vector2(540, 960)).Select(x => x.Source.Name).ToArray();
        // b is already at index 2 after c moved to the front, so this must change nothing, as the
        // second build confirms.
        b.Transform.SiblingIndex = 2;

        Assert.Equal(["c", "a", "b"], afterFirst);
        Assert.Equal(["c", "a", "b"], Build(new Vector2(540, 960)).Select(x => x.Source.Name));
        c.Transform.SetAsLastSibling();
        Assert.Equal(["a", "b", "c"], Build(new Vector2(540, 960)).Select(x => x.Source.Name));
    }

    [Fact]
    public void Sprites_become_their_kind_of_command_with_fit_mirror_and_tint()
    {
        var canvas = NewCanvas();
        var ring = AddBox(canvas, "ring", Vector2.Zero, new Vector2(100, 100)).GetComponent<Image>()!;
        ring.Sprite = Sprites.Ring;
        var icon = AddBox(canvas, "icon", Vector2.Zero, new Vector2(300, 100)).GetComponent<Image>()!;
        icon.Sprite = Sprites.Settings;
        // The largest square that fits 300 x 100 is 100 x 100, centred in the box, so its left
        // edge is 540 - 50 = 490.
        icon.PreserveAspect = true;
        icon.Color = new Color(1, 0.5f, 0, 0.8f);
        icon.Tint = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        var flipped = AddBox(canvas, "flipped", Vector2.Zero, new Vector2(300, 100));
        // A negative x scale must become a mirror flag with a positive width; the rectangle itself
        // stays at 390 with width 300.
        flipped.Transform.LocalScale = new Vector3(-1, 1, 1);
        flipped.GetComponent<Image>()!.Sprite = Sprites.Arrow;
        var bar = AddBox(canvas, "bar", Vector2.Zero, new Vector2(300, 100)).GetComponent<Image>()!;
        // Overfilled on purpose: the command must carry the clamped value 1.
        bar.FillAmount = 1.5f;

        var commands = Build(new Vector2(1080, 1920));

        Assert.Equal((UiDrawKind.Ring, 0.78f), (commands[0].Kind, commands[0].InnerRadius));
        Assert.Equal((UiDrawKind.Sprite, new PixelRect(490, 910, 100, 100), false), (commands[1].Kind, commands[1].Rect, commands[1].MirrorX));
        // Color and Tint multiply channel by channel, alpha included: 0.5 * 0.5 = 0.25 for green
        // and 0.8 * 0.5 = 0.4 for alpha.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.4f), commands[1].Color);
        Assert.Equal((UiDrawKind.Sprite, new PixelRect(390, 910, 300, 100), true), (commands[2].Kind, commands[2].Rect, commands[2].MirrorX));
        Assert.Same(Sprites.Arrow, commands[2].Sprite);
        Assert.Equal((UiDrawKind.Rectangle, 1f), (commands[3].Kind, commands[3].FillAmount));
    }

    [Fact]
    public void A_text_becomes_one_command_per_run_placed_by_the_layout()
    {
        // Set before building, because run positions depend on measured widths. This measurer
        // gives each character half the font size, which keeps the expected numbers simple.
        runtime.UI.TextMeasurer = new Engine.Tests.UI.MonoMeasurer();
        var label = NewCanvas().CreateUIChild("label");
        label.RectTransform!.SizeDelta = new Vector2(400, 200);
        var text = label.AddComponent<Text>();
        // The size tag splits the first line into two runs and the line break starts a third;
        // neither tag nor break ends up in the characters.
        text.Value = "Level <size=50%>12</size>\nnext";
        text.FontSize = 40;
        text.Bold = true;
        text.Alignment = TextAnchor.UpperLeft;

        var commands = Build(new Vector2(540, 960)); // half size: pixels are half the canvas units

        // The label's top-left is at canvas (340, 1060): pixels (170, 430).
        Assert.Equal(["Level ", "12", "next"], commands.Select(c => c.Characters.ToString()));
        // Font size 40 is 20 pixels here, so six characters, the trailing space included, are 6 *
        // 10 = 60 wide.
        Assert.Equal(new PixelRect(170, 430, 60, 20), commands[0].Rect);
        Assert.Equal((20f, true), (commands[0].FontSize, commands[0].Bold));
        // Starts where the first run ends, 170 + 60 = 230. Two characters at font size 10 are 2 *
        // 5 = 10 wide. Sharing a baseline puts the smaller run 8 pixels lower than the top of the
        // bigger one.
        Assert.Equal(new PixelRect(230, 430 + 8, 10, 10), commands[1].Rect); // on the baseline of the big run
        Assert.Equal(10f, commands[1].FontSize);
        // The second line starts 24 pixels down, 1.2 times the 20 pixel font; the smaller run does
        // not shrink the line.
        Assert.Equal(430 + 24f, commands[2].Rect.Y);
    }
}

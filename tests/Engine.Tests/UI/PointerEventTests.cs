/*
 * Drives simulated pointer input through a small scene and checks which objects receive which
 * events, and in what order. A test builds canvases and boxes with the shared kit, attaches probes
 * that append "name:Event" strings to `ui.Events`, then moves and presses the pointer. Helpers
 * such as `Press`, `Move` and `Release` run a frame as they go, so the order of the calls is the
 * order of the frames. Other tests skip the events and ask `Raycast`, `RaycastAll` or the
 * outside-UI flags directly what lies under the pointer.
 */
using System.Numerics;
using Engine.Tests.Support;
using Engine.UI;
using static Engine.Tests.UI.UiKit;

namespace Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so the kit's runtime and its
    /// event list start empty and `Dispose` releases them after the case.
    /// </summary>
    private readonly UiKit ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Down_and_up_on_the_same_object_click_it_and_up_goes_to_the_pressed_object_wherever_the_pointer_is()
    {
        var canvas = ui.Canvas();
        var a = Box(canvas, "a", new Vector2(-200, 0), new Vector2(200, 200));
        var b = Box(canvas, "b", new Vector2(200, 0), new Vector2(200, 200));
        ui.Probe(a);
        ui.Probe(b);

        ui.Click(AtCenter(-200, 0));
        // The second press starts on "a" (x from -300 to -100) and ends over "b" (x from 100 to
        // 300). "a" still gets its Up but no Click, and "b" hears nothing, because it was not the
        // object pressed.
        ui.Press(AtCenter(-200, 0));
        ui.Move(AtCenter(200, 0));
        ui.Release(AtCenter(200, 0));

        Assert.Equal(["a:Down", "a:Up", "a:Click", "a:Down", "a:Up"], ui.Events);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_still_clicks()
    {
        var button = Box(ui.Canvas(), "button", Vector2.Zero, new Vector2(200, 200));
        ui.Probe(button);

        // Press and release arrive in the same frame here, so the system must handle both edges in
        // one pass. If it looked only at the button's state at the end of the frame, the tap would
        // be lost.
        ui.Tap(AtCenter(0, 0));

        Assert.Equal(["button:Down", "button:Up", "button:Click"], ui.Events);
        Assert.False(ui.Runtime.UI.PointerDownOutsideUI);
    }

    [Fact]
    public void The_nearest_ancestor_with_a_handler_gets_the_event_and_sees_its_canvas_position()
    {
        var canvas = ui.Canvas();
        var panel = Box(canvas, "panel", Vector2.Zero, new Vector2(600, 600));
        var probe = ui.Probe(panel);
        var icon = Box(panel, "icon", new Vector2(100, 0), new Vector2(100, 100));
        // The glyph is the deepest box under the pointer, but neither it nor the icon has a
        // handler, so the event climbs to the panel.
        Box(icon, "glyph", Vector2.Zero, new Vector2(50, 50));

        ui.Click(AtCenter(100, 0));

        Assert.Equal(["panel:Down", "panel:Up", "panel:Click"], ui.Events);
        // The canvas position counts from the lower-left corner of the 1080 x 1920 reference area:
        // 1080 / 2 + 100 = 640 and 1920 / 2 = 960.
        Assert.Equal(new Vector2(640, 960), probe.LastCanvasPosition);
        Assert.Same(panel, probe.LastPress);
    }

    // Two overlapping boxes: the later sibling is drawn on top and is hit first.
    [Theory]
    [InlineData("none", "top")]
    [InlineData("bottom last", "bottom")]
    [InlineData("top first", "bottom")]
    [InlineData("bottom to index 1", "bottom")]
    public void Sibling_order_decides_what_is_hit(string move, string expected)
    {
        var canvas = ui.Canvas();
        var bottom = Box(canvas, "bottom", Vector2.Zero, new Vector2(200, 200));
        var top = Box(canvas, "top", new Vector2(50, 0), new Vector2(200, 200));
        switch (move)
        {
            case "bottom last": bottom.Transform.SetAsLastSibling(); break;
            case "top first": top.Transform.SetAsFirstSibling(); break;
            case "bottom to index 1": bottom.Transform.SiblingIndex = 1; break;
        }

        // x = 20 lies in both boxes: bottom covers -100 to 100 and top covers -50 to 150. Only the
        // sibling order can decide the result. With two siblings, index 1 is the last place, so
        // that case equals "bottom last".
        Assert.Equal(expected, ui.Runtime.UI.Raycast(AtCenter(20, 0))?.Name);
    }

    [Fact]
    public void Children_are_hit_before_their_parent_and_canvases_by_sort_order_top_most_first()
    {
        var high = ui.Canvas(sortOrder: 3);
        Box(high, "high", Vector2.Zero, new Vector2(100, 100));
        var low = ui.Canvas(sortOrder: 1);
        var parent = Box(low, "parent", Vector2.Zero, new Vector2(600, 600));
        Box(parent, "child", new Vector2(200, 0), new Vector2(100, 100));
        var results = new List<Graphic>();

        // The centre lies in "high" and "parent" but not in "child", which covers x from 150 to
        // 250. The list therefore shows canvas order alone, and the single raycast at x = 200
        // shows child before parent.
        ui.Runtime.UI.RaycastAll(AtCenter(0, 0), results);
        var atChild = ui.Runtime.UI.Raycast(AtCenter(200, 0));

        Assert.Equal(["high", "parent"], results.Select(g => g.Name));
        Assert.Equal("child", atChild?.Name);
        // Dropping from 3 to 0 puts this canvas under the one with order 1. The next raycast must
        // see the new order without a frame in between.
        high.GetComponent<Canvas>()!.SortOrder = 0;
        Assert.Equal("parent", ui.Runtime.UI.Raycast(AtCenter(0, 0))?.Name);
    }

    // Below: a probe box. Above it, covering it: a box whose state the case sets.
    [Theory]
    [InlineData("plain", "cover", "cover")]
    [InlineData("not a raycast target", "below", "below")]
    [InlineData("image disabled", "below", "below")]
    [InlineData("object inactive", "below", "below")]
    [InlineData("group does not block", "below", "below")]
    [InlineData("group not interactable", "cover", null)]
    [InlineData("group above the canvas does not block", "below", "below")]
    public void What_the_pointer_hits_through_a_covering_box(string state, string hit, string? clicked)
    {
        // The wrapper sits above the upper canvas in the hierarchy, so a group placed on it shows
        // that group settings reach down through a canvas to the boxes inside.
        var wrapper = ui.Runtime.CreateUIObject("wrapper");
        var lower = ui.Canvas();
        var upper = ui.Canvas(sortOrder: 1, parent: wrapper.Transform);
        var below = Box(lower, "below", Vector2.Zero, new Vector2(300, 300));
        ui.Probe(below);
        var cover = Box(upper, "cover", Vector2.Zero, new Vector2(300, 300));
        ui.Probe(cover);
        switch (state)
        {
            case "not a raycast target": cover.GetComponent<Image>()!.RaycastTarget = false; break;
            case "image disabled": cover.GetComponent<Image>()!.Enabled = false; break;
            case "object inactive": cover.SetActive(false); break;
            case "group does not block": cover.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // A group that is not interactable still blocks: the cover remains the object under
            // the pointer and swallows the click, so neither box records an event. That is why
            // this case expects a hit on "cover" but null for the clicked name.
            case "group not interactable": cover.AddComponent<CanvasGroup>().Interactable = false; break;
            case "group above the canvas does not block": wrapper.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
        }

        ui.Click(AtCenter(0, 0));

        Assert.Equal(hit, ui.Runtime.UI.PointerOverObject?.Name);
        Assert.Equal(clicked == null ? [] : [$"{clicked}:Down", $"{clicked}:Up", $"{clicked}:Click"], ui.Events);
    }

    [Fact]
    public void A_group_that_ignores_its_parents_takes_input_inside_a_locked_branch()
    {
        var canvas = ui.Canvas();
        var locked = Box(canvas, "locked", Vector2.Zero, new Vector2(800, 800));
        var group = locked.AddComponent<CanvasGroup>();
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var free = Box(locked, "free", new Vector2(200, 0), new Vector2(100, 100));
        // `locked` turns off both input and blocking for its branch. Ignoring the parent groups
        // cuts "free" out of that, while "stuck" has no group of its own and inherits both
        // settings.
        free.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        ui.Probe(free);
        var stuck = Box(locked, "stuck", new Vector2(-200, 0), new Vector2(100, 100));
        ui.Probe(stuck);

        ui.Click(AtCenter(200, 0));
        // This click has to come last, because the released-outside flag read below describes the
        // latest release.
        ui.Click(AtCenter(-200, 0));

        Assert.Equal(["free:Down", "free:Up", "free:Click"], ui.Events);
        Assert.True(ui.Runtime.UI.PointerReleasedOutsideUI); // nothing blocks at "stuck"
    }

    [Fact]
    public void Local_scale_about_the_pivot_moves_the_hit_area()
    {
        var canvas = ui.Canvas();
        var box = Box(canvas, "box", Vector2.Zero, new Vector2(100, 100));
        box.RectTransform!.Pivot = Vector2.Zero; // lower-left corner on the canvas centre
        // With the pivot at the lower-left corner the box grows from the canvas centre to x 0..300
        // and y 0..50. So (290, 40) is inside, (290, 60) is above it and (-10, 10) is left of it.
        // Scaling about the middle of the box would give other edges.
        box.Transform.LocalScale = new Vector3(3, 0.5f, 1);

        Assert.Equal("box", ui.Runtime.UI.Raycast(AtCenter(290, 40))?.Name);
        Assert.Null(ui.Runtime.UI.Raycast(AtCenter(290, 60)));
        Assert.Null(ui.Runtime.UI.Raycast(AtCenter(-10, 10)));
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_reports_each_move_and_ends_on_release()
    {
        var canvas = ui.Canvas();
        var pad = Box(canvas, "pad", Vector2.Zero, new Vector2(400, 400));
        var drag = ui.DragProbe(pad);
        var start = AtCenter(0, 0);

        ui.Press(start);
        ui.Move(start + new Vector2(6, 0)); // under the 10 px threshold
        ui.Move(start + new Vector2(12, 0));
        ui.Move(start + new Vector2(12, 0)); // still: no drag step
        ui.Move(start + new Vector2(12, 5));
        ui.Release(start + new Vector2(300, 300)); // off the pad

        Assert.Equal(["pad:BeginDrag", "pad:Drag", "pad:Drag", "pad:EndDrag"], ui.Events);
        // The first delta is 12 - 6 = 6, the movement since the previous frame and not the 12
        // since the press. The release far off the pad adds no delta, yet the pad still gets
        // EndDrag, since the drag belongs to it until the button goes up.
        Assert.Equal([new Vector2(6, 0), new Vector2(0, 5)], drag.Deltas);
    }

    [Fact]
    public void Dragging_a_parent_takes_the_press_from_the_child_so_it_does_not_click()
    {
        var canvas = ui.Canvas();
        var list = Box(canvas, "list", Vector2.Zero, new Vector2(600, 600));
        ui.DragProbe(list);
        var item = Box(list, "item", Vector2.Zero, new Vector2(200, 200));
        ui.Probe(item);

        ui.Press(AtCenter(0, 0));
        // 30 px passes the drag threshold. The item has no drag handler, so its parent takes over:
        // the item is sent Up without a Click before the list's BeginDrag. Returning to the item
        // for the release does not bring the click back.
        ui.Move(AtCenter(30, 0));
        ui.Release(AtCenter(0, 0)); // the release frame ends the drag without a drag step

        Assert.Equal(["item:Down", "item:Up", "list:BeginDrag", "list:Drag", "list:EndDrag"], ui.Events);
    }

    [Fact]
    public void Presses_that_hit_no_ui_are_reported_from_press_to_release()
    {
        var canvas = ui.Canvas();
        Box(canvas, "hud button", new Vector2(0, 800), new Vector2(200, 200));
        var seen = new List<string>();
        var system = ui.Runtime.UI;
        system.OutsidePointerDown += e => seen.Add($"down {e.Position}");
        system.OutsidePointerUp += e => seen.Add($"up {e.Position}");
        var states = new List<string>();
        // One string is recorded per frame: P for the frame of the press, D while the press is
        // held, R for the frame of the release. D is already off in the release frame, so the
        // outside press reads "PD", "D", "R".
        ui.Runtime.CreateObject("game").AddComponent<Recorder>().OnUpdate = _ =>
            states.Add($"{(system.PointerPressedOutsideUI ? "P" : "")}{(system.PointerDownOutsideUI ? "D" : "")}{(system.PointerReleasedOutsideUI ? "R" : "")}");

        ui.Hover(AtCenter(0, 800));
        bool overButton = system.IsPointerOverUI;
        ui.Press(AtCenter(0, -400));
        ui.Move(AtCenter(0, 800)); // over the button now: the press still began outside
        ui.Release(AtCenter(0, 800));
        // A press that starts on the button leaves the flags and the outside events untouched,
        // which accounts for the last two empty states.
        ui.Press(AtCenter(0, 800));
        ui.Release(AtCenter(0, 800));

        Assert.True(overButton);
        Assert.Equal(["", "PD", "D", "R", "", ""], states);
        Assert.Equal([$"down {AtCenter(0, -400)}", $"up {AtCenter(0, 800)}"], seen);
    }

    [Fact]
    public void Pointer_events_run_before_the_fixed_steps_and_updates_of_their_frame()
    {
        var calls = new List<string>();
        var button = Box(ui.Canvas(), "button", Vector2.Zero, new Vector2(200, 200));
        button.AddComponent<Button>().Clicked += () => calls.Add("click");
        ui.Runtime.CreateObject("probe").AddComponent(new Recorder { Calls = calls, Label = "c", RecordFixed = true });
        // This frame gets the recorder's first calls out of the way. Clearing the list afterwards
        // leaves only the calls of the frame under test.
        ui.Step();
        calls.Clear();

        // The tap is only queued on the input here. The single `Runtime.Step` below consumes it,
        // and its 0.02 s yields one fixed step, so the list shows the full order of one frame.
        ui.Input.Tap(AtCenter(0, 0));
        ui.Runtime.Step(0.02f);

        Assert.Equal(["click", "c:FixedUpdate", "c:Update", "c:LateUpdate"], calls);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_press_works()
    {
        // Has to come before the clicks, because the first one logs an error on purpose.
        ui.Harness.ExpectErrors();
        var button = Box(ui.Canvas(), "button", Vector2.Zero, new Vector2(200, 200));
        var control = button.AddComponent<Button>();
        int clicks = 0;
        control.Clicked += () =>
        {
            // The counter goes up before the throw, so the failed click counts too and the total
            // of 2 proves that the second click arrived. `IsPressed` being false shows that the
            // exception did not leave the button held down.
            if (clicks++ == 0)
                throw new InvalidOperationException("boom");
        };

        ui.Click(AtCenter(0, 0));
        ui.Click(AtCenter(0, 0));

        Assert.Contains(ui.Harness.Errors, e => e.Contains("boom"));
        Assert.Equal(2, clicks);
        Assert.False(control.IsPressed);
    }
}

/*
 * Drives buttons, toggles and sliders through simulated pointer input and checks their values,
 * events and looks. UiKit supplies the canvas, the boxes and the pointer actions, and AtCenter
 * gives a point as an offset from the canvas centre. A control is added to a box, event handlers
 * are attached, and input or property writes follow. Event lists are compared whole, so a missing,
 * extra or repeated notification fails a test.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.UiKit;

namespace Engine.Tests.UI;

public sealed class ControlsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no canvas or pointer state carries
    /// over; Dispose then releases the kit.
    /// </summary>
    private readonly UiKit ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_button_clicks_when_interactable_and_shows_its_pressed_and_disabled_tints()
    {
        var go = Box(ui.Canvas(), "button", Vector2.Zero, new Vector2(300, 120));
        var button = go.AddComponent<Button>();
        var image = go.GetComponent<Image>()!;
        int clicks = 0;
        button.Clicked += () => clicks++;

        ui.Press(AtCenter(0, 0));
        // Tints are captured between the steps because the next pointer action or property write
        // changes them.
        var pressedTint = image.Tint;
        ui.Release(AtCenter(0, 0));
        var releasedTint = image.Tint;
        button.Interactable = false;
        // The disabled button must ignore this click, which is why the count below stays at 1.
        ui.Click(AtCenter(0, 0));

        Assert.Equal(1, clicks);
        Assert.Equal(button.PressedTint, pressedTint);
        Assert.Equal(Color.White, releasedTint);
        Assert.Equal(button.DisabledTint, image.Tint);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_only_real_changes()
    {
        var go = Box(ui.Canvas(), "toggle", Vector2.Zero, new Vector2(100, 100));
        var check = UiKit.Box(go, "check", Vector2.Zero, new Vector2(80, 80)).GetComponent<Image>()!;
        // The checkmark lies over the middle of the toggle, right where the test clicks, so it is
        // taken out of pointer hits.
        check.RaycastTarget = false;
        var toggle = go.AddComponent<Toggle>();
        toggle.Checkmark = check;
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;

        // Still off and untouched: assigning the checkmark alone has to bring its visibility in
        // line with the state.
        bool shownWhileOff = check.Enabled;
        ui.Click(AtCenter(0, 0));
        bool shownWhileOn = check.Enabled;
        toggle.IsOn = true;             // no change
        // Turns it off silently, so the tap that follows is a real change and adds the second
        // true.
        toggle.SetIsOnWithoutNotify(false);
        ui.Tap(AtCenter(0, 0));
        toggle.Interactable = false;
        ui.Click(AtCenter(0, 0));

        Assert.Equal([true, true], changes);
        Assert.True(toggle.IsOn);
        Assert.False(shownWhileOff);
        Assert.True(shownWhileOn);
    }

    // Range 0..10 unless the case says otherwise.
    [Theory]
    [InlineData(0f, 10f, false, 4.25f, 4.25f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    [InlineData(0f, 10f, true, 4.5f, 5f)]
    [InlineData(0f, 10f, true, 4.49f, 4f)]
    [InlineData(0.5f, 2.5f, true, 2.5f, 2f)] // whole numbers stay inside the range
    [InlineData(10f, 0f, false, 3f, 3f)]     // a reversed range still clamps
    [InlineData(10f, 0f, false, 11f, 10f)]
    public void A_slider_keeps_its_value_in_range(float min, float max, bool whole, float set, float expected)
    {
        var slider = Box(ui.Canvas(), "slider", Vector2.Zero, new Vector2(400, 40)).AddComponent<Slider>();
        // A case with a minimum of 10 is reversed from here on, so the setters must cope with a
        // minimum above the maximum.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Narrowing_the_range_moves_the_value_and_says_so_once()
    {
        var slider = Box(ui.Canvas(), "slider", Vector2.Zero, new Vector2(400, 40)).AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.Value = 8;
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        slider.Value = 8;
        // Clamps 8 to 5 and reports it. Widening to 6 afterwards leaves the value at 5, so there
        // is nothing to report.
        slider.MaxValue = 5;
        slider.MaxValue = 6;
        slider.SetValueWithoutNotify(1);

        Assert.Equal([5f], changes);
        Assert.Equal(1f, slider.Value);
    }

    /// <summary>A 400-unit slider centred on the canvas; its handle and fill live in areas that stretch over it.</summary>
    private (Slider Slider, RectTransform Fill, RectTransform Handle) BuildSlider()
    {
        var go = Box(ui.Canvas(), "slider", Vector2.Zero, new Vector2(400, 40));
        var fillArea = go.CreateUIChild("fill area").RectTransform!;
        fillArea.Fill();
        var fill = UiKit.Box(fillArea.GameObject, "fill", Vector2.Zero, Vector2.Zero).RectTransform!;
        fill.Fill();
        var handleArea = go.CreateUIChild("handle area").RectTransform!;
        handleArea.Fill();
        var handle = UiKit.Box(handleArea.GameObject, "handle", Vector2.Zero, new Vector2(40, 0)).RectTransform!;
        // Anchored to the full height of the left edge, the handle keeps its 40 width and needs no
        // height of its own. The slider moves it by shifting the anchors along x.
        handle.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        var slider = go.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return (slider, fill, handle);
    }

    [Fact]
    public void Pressing_and_dragging_along_a_slider_sets_its_value_and_moves_fill_and_handle()
    {
        var (slider, fill, handle) = BuildSlider();
        slider.MaxValue = 100;
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        // At value 0 the handle sits at the left end, so this press misses it and the value jumps
        // to the pointer: (-100 + 200) / 400 of 100 is 25.
        ui.Press(AtCenter(-100, 0));  // a quarter of the way along
        ui.Move(AtCenter(-98, 0));    // a small move drags at once: no threshold for sliders
        // The pointer is far outside the slider but the drag goes on, with the value clamped to
        // 100.
        ui.Move(AtCenter(500, 0));    // past the end
        ui.Release(AtCenter(500, 0));

        Assert.Equal([25f, 25.5f, 100f], changes);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        Assert.Equal(new Vector2(1, 0), handle.AnchorMin);
        slider.Value = 50;
        Assert.Equal(new Vector2(540, 960), handle.GetCanvasRect().Center);
    }

    [Fact]
    public void Grabbing_the_handle_off_centre_does_not_make_it_jump()
    {
        var (slider, _, _) = BuildSlider();
        slider.Value = 0.5f; // handle centred on the canvas centre, 40 wide

        // Within the handle's 20 units on either side, so the press holds it 16 units off centre
        // instead of moving it to 216 / 400 = 0.54.
        ui.Press(AtCenter(16, 0));
        float onPress = slider.Value;
        ui.Move(AtCenter(116, 0));

        Assert.Equal(0.5f, onPress);
        // The 16 unit grip is kept: the handle centre moves to 100, and (100 + 200) / 400 = 0.75.
        Assert.Equal(0.75f, slider.Value, 4);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        var (slider, _, _) = BuildSlider();
        slider.Interactable = false;

        ui.Press(AtCenter(100, 0));
        ui.Move(AtCenter(150, 0));

        // Either point would give a value above 0 on a working slider, so 0 shows that both press
        // and drag were ignored.
        Assert.Equal(0f, slider.Value);
    }
}

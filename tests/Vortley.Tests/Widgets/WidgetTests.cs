/*
 * Exercises the button, switch and slider widgets through simulated pointer input and direct
 * calls, checking forwarded events, press animation, sprite changes and clean-up on destruction.
 * The widgets are built by WidgetBuild on the canvas of a WidgetWorld, and nothing animates until
 * that world is stepped. Tests therefore act, step some frames, then read the widget or the
 * runtime's count of active tweens. Where a widget is destroyed, its inner engine control is
 * fetched beforehand so that it can still be driven afterwards.
 */
using System.Numerics;
using Engine.UI;
using Velmora.Thistlecove;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.Widgets;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so tweens, pointer state and clock
    /// scale don't carry over from one case to the next.
    /// </summary>
    private readonly WidgetWorld world = new();

    public void Dispose() => world.Dispose();

    private ButtonBase Button(string name = "Button", Sprite? icon = null) =>
        WidgetBuild.Button(world.Canvas, name, "Go", Vector2.Zero, new Vector2(400, 150), ButtonColors.Green, icon: icon);

    /// <summary>
    /// Reads X alone, so a change of scale on Y would go unnoticed here.
    /// </summary>
    private float ScaleOf(ButtonBase button) => button.Transform.LocalScale.X;

    [Fact]
    public void A_click_is_forwarded_only_while_the_button_is_enabled()
    {
        var button = Button();
        var clicks = new List<ButtonBase>();
        button.OnClicked.AddListener(clicks.Add);

        // Of the three clicks only the first and third may arrive, hence the two entries expected
        // below.
        world.Click(button);
        button.Enabled = false;
        world.Click(button);
        button.Enabled = true;
        world.Click(button);

        Assert.Equal([button, button], clicks);
    }

    // The button and the switch share one press feedback.
    private PressScaledWidget Widget(string kind) => kind == "switch" ? Switch() : Button();

    [Theory]
    [InlineData("button", 1f)]
    [InlineData("button", 0f)] // paused by the settings dialog: the feedback still plays
    [InlineData("switch", 1f)]
    [InlineData("switch", 0f)]
    public void Pressing_shrinks_the_widget_and_releasing_brings_it_back(string kind, float timeScale)
    {
        // At a time scale of 0 the press can reach its end size only if the animation runs on
        // unscaled time.
        world.Runtime.Clock.TimeScale = timeScale;
        var widget = Widget(kind);

        world.Press(widget);
        world.StepSeconds(0.3f);
        // Taken before the release, because the second wait brings the scale back to 1.
        float pressed = widget.Transform.LocalScale.X;
        world.Release(widget);
        world.StepSeconds(0.3f);

        Assert.Equal(widget.scaleFactor, pressed, 1e-4f);
        Assert.Equal(1f, widget.Transform.LocalScale.X, 1e-4f);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("switch")]
    public void Destroying_a_widget_mid_press_stops_its_animation(string kind)
    {
        var widget = Widget(kind);

        world.Press(widget);
        // One more frame lets the animation get under way, so the destruction lands in the middle
        // of it.
        world.Step();
        world.Runtime.Destroy(widget);
        world.Step();

        Assert.Equal(0, world.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void A_quick_press_and_release_leaves_one_animation_that_ends_at_full_size()
    {
        // Press and release take one frame apiece, so the release arrives while the shrink is
        // still running.
        var button = Button();

        world.Press(button);
        world.Release(button);

        // The press animation was stopped, not left to run against the release.
        Assert.Equal(1, world.Runtime.Tweens.ActiveCount);
        Assert.True(ScaleOf(button) < 1f);
        // The extra 0.05 s is three frames at 60 per second, room for the animation to finish and
        // leave the active count.
        world.StepSeconds(button.scaleTime + 0.05f);
        Assert.Equal(1f, ScaleOf(button), 1e-4f);
        Assert.Equal(0, world.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Without_a_part_to_scale_a_press_animates_nothing()
    {
        var button = Button();
        button.ScaleOnPress = null;

        world.Press(button);
        world.Step(5);

        Assert.Equal(0, world.Runtime.Tweens.ActiveCount);
        Assert.Equal(1f, ScaleOf(button));
    }

    /// <summary>
    /// The pair false, false is left out: with no override set there is no swap to observe.
    /// </summary>
    public static TheoryData<bool, bool> OverrideCases => new()
    {
        { true, true },
        { true, false },
        { false, true },
    };

    [Theory]
    [MemberData(nameof(OverrideCases))]
    public void Override_swaps_only_the_sprites_that_have_an_override(bool iconOverride, bool backOverride)
    {
        var button = Button(icon: Sprites.Sound);
        if (iconOverride)
            button.IconOverride = Sprites.SoundOff;
        if (backOverride)
            button.backOverride = Sprites.Rectangle;

        button.Override = true;
        // Both sprites must be read while Override is on; the next line puts the normal ones back.
        var (iconOn, backOn) = (button.Icon!.Sprite, button.Background!.Sprite);
        button.Override = false;

        Assert.Equal(iconOverride ? Sprites.SoundOff : Sprites.Sound, iconOn);
        Assert.Equal(backOverride ? Sprites.Rectangle : Sprites.RoundedPanel, backOn);
        Assert.Equal(Sprites.Sound, button.Icon.Sprite);
        Assert.Equal(Sprites.RoundedPanel, button.Background.Sprite);
        Assert.False(button.Override);
    }

    [Fact]
    public void Destroying_a_button_clears_its_payload_and_listeners()
    {
        var button = Button();
        int clicks = 0;
        button.OnClicked.AddListener(_ => clicks++);
        button.Payload = "level 3";
        // Fetched before the destruction so the click can be sent to the engine's button as well
        // as to the widget's own OnClick.
        var engineButton = button.Button;

        world.Runtime.Destroy(button);
        world.Step();
        button.OnClick();
        engineButton.OnPointerClick(world.Runtime.UI.Pointer);

        Assert.Null(button.Payload);
        Assert.Equal(0, clicks);
    }

    private ToggleBase Switch() => WidgetBuild.Switch(world.Canvas, "Switch", Vector2.Zero, Palette.SwitchOn);

    [Fact]
    public void A_switch_slides_its_knob_to_the_track_ends_and_shows_its_on_sprites()
    {
        var toggle = Switch();
        var events = new List<bool>();
        toggle.OnToggled.AddListener(t => events.Add(t.IsOn));
        // The knob's centre stops half a track height short of the track's end: a 100 x 40 track
        // would give 50 - 20 = 30, and -30 when off.
        float end = WidgetBuild.SwitchSize.X * 0.5f - WidgetBuild.SwitchSize.Y * 0.5f;

        world.Click(toggle);
        var on = (toggle.handle!.RectTransform.AnchoredPosition, toggle.back!.Sprite, toggle.handle.Sprite);
        world.Click(toggle);
        var off = (toggle.handle.RectTransform.AnchoredPosition, toggle.back.Sprite, toggle.handle.Sprite);

        Assert.Equal([true, false], events);
        Assert.Equal((new Vector2(end, 0), UiSprites.SwitchTrackOn, UiSprites.SwitchKnobOn), on);
        Assert.Equal((new Vector2(-end, 0), UiSprites.SwitchTrackOff, UiSprites.SwitchKnob), off);
    }

    [Fact]
    public void Setting_the_value_a_switch_already_has_raises_nothing()
    {
        var toggle = Switch();
        int events = 0;
        toggle.OnToggled.AddListener(_ => events++);

        // The switch starts off, so of these three assignments only the middle one changes the
        // value and raises the event.
        toggle.IsOn = false;
        toggle.IsOn = true;
        toggle.IsOn = true;

        Assert.Equal(1, events);
    }

    [Fact]
    public void A_disabled_or_destroyed_switch_forwards_no_change()
    {
        var toggle = Switch();
        int events = 0;
        toggle.OnToggled.AddListener(_ => events++);
        var engineToggle = toggle.Toggle;

        toggle.Enabled = false;
        // Set on the engine toggle, beneath the widget, so the value really changes while the
        // widget is disabled. The later change back to false does the same after destruction.
        engineToggle.IsOn = true;
        toggle.Enabled = true;
        toggle.Payload = 7;
        world.Runtime.Destroy(toggle);
        world.Step();
        engineToggle.IsOn = false;

        Assert.Equal(0, events);
        Assert.Null(toggle.Payload);
    }

    private SliderBase Slider() => WidgetBuild.Slider(world.Canvas, "Slider", Vector2.Zero, new Vector2(500, 50), Sprites.Sound, Palette.Icon);

    [Fact]
    public void A_second_value_move_takes_over_from_where_the_first_left_the_value()
    {
        var slider = Slider();
        slider.DoValue(1f, 1f);
        world.StepSeconds(0.5f);
        // Halfway through the move the value must be at least 0.5, what a linear move would give;
        // the upper bound leaves room for easing that starts fast.
        float reached = slider.Value;

        slider.DoValue(0f, 1f);
        Assert.Equal(1, world.Runtime.Tweens.ActiveCount);
        world.Step();
        // One frame into the second move the value may have dropped by 0.05 at most. A restart
        // from 0 would fall below that range, and a first move still pushing upwards would leave
        // it at the top.
        float next = slider.Value;
        world.StepSeconds(1f);

        Assert.InRange(reached, 0.5f, 0.95f);
        Assert.InRange(next, reached - 0.05f, reached);
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Destroy_stops_the_value_move_and_clears_the_payload()
    {
        var slider = Slider();
        slider.Payload = "volume";
        slider.DoValue(1f, 1f);
        world.Step(3);
        // Three frames into a one-second move the value is still on its way, so a tween that
        // survived would shift it during the next 30 frames.
        float stoppedAt = slider.Value;

        slider.Destroy();
        world.Step(30);

        Assert.Equal(stoppedAt, slider.Value);
        Assert.Null(slider.Payload);
        // The text can still be set after Destroy, which ends the move and drops the payload but
        // leaves the label usable.
        slider.SetText("40%");
        Assert.Equal("40%", slider.Text!.Value);
    }
}

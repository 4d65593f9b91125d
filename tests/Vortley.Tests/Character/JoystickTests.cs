/*
 * Drives the on-screen joystick through the running game scene with a scripted pointer and keys,
 * and reads back its amount, knob, centre and events. The nested Stick starts the game, rewires
 * the scene's joystick and counts its releases and double taps; its Pointer and Keys helpers set
 * the input and then step the game, so an assertion sees the state after that frame. Positions are
 * scripted in window pixels but compared in canvas units, with Scale converting between them. The
 * mapping theory needs no scene and calls the power curve directly.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Velmora.Vortley;
using Vortley.Tests.Sound;

namespace Vortley.Tests.Character;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in "Game".
/// </summary>
[Collection("Game")]
public class JoystickTests
{
    /// <summary>The game scene's joystick, initialised as a character would, under a scripted pointer and keys.</summary>
    private sealed class Stick : IDisposable
    {
        public readonly GameHarness Game = StartedGame.Start();
        public readonly ScriptedInput Input = new();
        public readonly Joystick Joystick;
        public int Releases;
        public int DoubleTaps;

        public Stick(bool follow = false, float followSpeed = 0)
        {
            Game.Runtime.Input.Source = Input;
            Game.Model.Settings.JoystickFollow = follow;
            Joystick = Game.Runtime.FindFirstObjectByType<Joystick>()!;
            Joystick.FollowSpeed = followSpeed;
            // The level's character has wired it already; start from a clean wiring.
            Joystick.Destroy();
            Joystick.Init();
            Joystick.OnRelease.AddListener(() => Releases++);
            Joystick.OnDoubleTap.AddListener(() => DoubleTaps++);
        }

        /// <summary>Canvas units per window pixel at the headless window size.</summary>
        public float Scale => 1080f / Game.Runtime.ScreenSize.X;

        public Vector2 Centre => Joystick.rectTransform!.GetCanvasPosition();

        public Vector2 Knob => Joystick.knob!.RectTransform.AnchoredPosition;

        /// <summary>
        /// The input is set before stepping, so the first stepped frame already sees it; further
        /// frames hold the same pointer.
        /// </summary>
        public void Pointer(float x, float y, bool down, int frames = 1)
        {
            Input.SetPointer(new Vector2(x, y), down);
            Game.Step(frames);
        }

        /// <summary>
        /// The keys all change before the single step, so a chord such as W and A arrives in one
        /// frame and not as two directions in turn.
        /// </summary>
        public void Keys(bool down, params Key[] keys)
        {
            foreach (var key in keys)
                Input.SetKey(key, down);
            Game.Step();
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The expected lengths fit t²(3 − 2t), where t is the share rescaled from the dead zones to
    /// 0..1 and clamped. Share 0.25 with zones 0 and 1 gives 3·0.0625 − 2·0.015625 = 0.15625; share
    /// 0.5 between 0.2 and 0.8 gives t = 0.3 / 0.6 = 0.5, hence 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f)] // 3·0.25 − 2·0.125
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(0f, 1f, 0.25f, 0.15625f)]
    [InlineData(0.2f, 0.8f, 0.1f, 0f)]
    [InlineData(0.2f, 0.8f, 0.2f, 0f)] // the lower bound is the curve's start
    [InlineData(0.2f, 0.8f, 0.5f, 0.5f)]
    [InlineData(0.2f, 0.8f, 0.8f, 1f)] // the upper bound is the curve's end
    [InlineData(0.2f, 0.8f, 0.9f, 1f)]
    public void Mapping_follows_the_dead_zones_and_the_curve(float lower, float upper, float share, float expected)
    {
        var joystick = new Joystick { DeadZones = new Vector2(lower, upper) };
        // Normalises to (0.6, −0.8), off both axes, so a swapped component or a lost sign would
        // show.
        var direction = Vector2.Normalize(new Vector2(3, -4));

        var amount = joystick.ComputeJoystickPowerCircle(share, direction);

        Assert.Equal(expected, amount.Length(), 4);
        // A zero amount has no direction, and normalising it would give NaN.
        if (expected > 0)
            Assert.Equal(direction, Vector2.Normalize(amount));
    }

    [Fact]
    public void The_stick_opens_under_the_finger_and_maps_its_offset_with_the_knob_held_at_the_rim()
    {
        using var stick = new Stick();
        var joystick = stick.Joystick;

        stick.Pointer(200, 300, down: true);
        Assert.True(joystick.Executing);
        Assert.Equal(Vector2.Zero, joystick.CurrentAmount);
        // Canvas y counts from the bottom, so window y is flipped against the height of 960. At
        // scale 2, pointer (200, 300) becomes canvas (400, 1320).
        var centre = new Vector2(200 * stick.Scale, (960 - 300) * stick.Scale);
        Assert.Equal(centre, stick.Centre);

        // Half the radius to the right (window x grows to the right).
        stick.Pointer(200 + 150 / stick.Scale, 300, down: true);
        Assert.Equal(new Vector2(0.5f, 0), joystick.CurrentAmount);
        Assert.Equal(new Vector2(150, 0), stick.Knob);

        // A whole radius up (window y shrinks upwards): full amount, the knob stops at the rim.
        stick.Pointer(200, 300 - 300 / stick.Scale, down: true);
        Assert.Equal(0, joystick.CurrentAmount.X, 5);
        Assert.Equal(1, joystick.CurrentAmount.Y, 5);
        float rim = JoystickBuilder.Size * 0.5f;
        Assert.Equal(rim, stick.Knob.Y, 3);
        Assert.Equal(centre, stick.Centre);
        stick.Game.StepSeconds(0.3f);
        Assert.Equal(stick.Game.Model.Settings.JoystickOpacity, joystick.ui!.Alpha, 4);
    }

    /// <summary>
    /// Coming back to the exact centre keeps the last amount and knob instead of zeroing them,
    /// since a zero offset has no direction. Only lifting the finger resets the stick.
    /// </summary>
    [Fact]
    public void A_finger_resting_on_the_centre_changes_nothing()
    {
        using var stick = new Stick(follow: true, followSpeed: 1);
        stick.Pointer(270, 480, down: true);
        stick.Pointer(270 + 40, 480, down: true);
        var amount = stick.Joystick.CurrentAmount;
        var knob = stick.Knob;

        // Several frames with following at full speed would reveal a centre that creeps.
        stick.Pointer(270, 480, down: true, frames: 3);

        Assert.Equal(amount, stick.Joystick.CurrentAmount);
        Assert.Equal(knob, stick.Knob);
        Assert.Equal(new Vector2(540, 960), stick.Centre);
    }

    /// <summary>
    /// Following needs both the setting and a speed above zero. The centre then moves by that share
    /// of the overshoot past the rim: with a rim of 300 units, a finger 500 away shifts it by 0.5 ·
    /// (500 − 300) = 100 in this one frame.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 0.5f, 0.5f)]
    public void The_stick_follows_a_finger_past_the_rim_only_when_asked(bool follow, float followSpeed, float share)
    {
        using var stick = new Stick(follow, followSpeed);
        stick.Pointer(270, 480, down: true);
        var start = stick.Centre;
        float rim = JoystickBuilder.Size * 0.5f;
        float distance = 500;

        stick.Pointer(270 + distance / stick.Scale, 480, down: true);

        Assert.Equal(rim, stick.Knob.X, 3);
        Assert.Equal(start.X + share * (distance - rim), stick.Centre.X, 2);
        Assert.Equal(start.Y, stick.Centre.Y, 3);
    }

    [Fact]
    public void Lifting_the_finger_resets_the_amount_and_raises_OnRelease_once()
    {
        using var stick = new Stick();
        stick.Pointer(270, 480, down: true);
        stick.Pointer(330, 400, down: true);
        Assert.NotEqual(Vector2.Zero, stick.Joystick.CurrentAmount);

        stick.Pointer(330, 400, down: false);
        // The extra frames show that a pointer staying up raises no second release, and leave time
        // for the opacity to reach zero.
        stick.Pointer(330, 400, down: false, frames: 20);

        Assert.Equal(1, stick.Releases);
        Assert.False(stick.Joystick.Executing);
        Assert.Equal(Vector2.Zero, stick.Joystick.CurrentAmount);
        Assert.Equal(Vector2.Zero, stick.Knob);
        Assert.Equal(0, stick.Joystick.ui!.Alpha);
    }

    [Fact]
    public void Two_quick_taps_raise_OnDoubleTap()
    {
        using var stick = new Stick();
        stick.Pointer(270, 480, down: true);
        stick.Pointer(270, 480, down: false, frames: 3);
        Assert.Equal(0, stick.DoubleTaps);
        // The second tap lands a pixel or two away, so a double tap must not demand the same spot.
        stick.Pointer(272, 481, down: true);
        stick.Pointer(272, 481, down: false);

        Assert.Equal(1, stick.DoubleTaps);
    }

    [Fact]
    public void Keys_steer_while_no_finger_does_and_letting_go_is_a_release()
    {
        using var stick = new Stick();
        var joystick = stick.Joystick;

        stick.Keys(true, Key.Right);
        Assert.True(joystick.Executing);
        Assert.Equal(new Vector2(1, 0), joystick.CurrentAmount);

        stick.Keys(false, Key.Right);
        stick.Keys(true, Key.W, Key.A);
        // This release came from letting go of Right, one frame before W and A were pressed.
        Assert.Equal(1, stick.Releases);
        // Left and up together would be (−1, 1), of length 1.41; scaled to length 1, each
        // component is √0.5 ≈ 0.707, so a diagonal is no stronger than a single key.
        Assert.Equal(-MathF.Sqrt(0.5f), joystick.CurrentAmount.X, 5);
        Assert.Equal(MathF.Sqrt(0.5f), joystick.CurrentAmount.Y, 5);

        // A finger takes over without a release, and keys held after it lifts steer again.
        stick.Pointer(270, 480, down: true);
        // W and A are still down, yet the finger wins, and resting where it landed it gives zero.
        Assert.Equal(Vector2.Zero, joystick.CurrentAmount);
        stick.Pointer(270, 480 + 150 / stick.Scale, down: true);
        Assert.Equal(new Vector2(0, -0.5f), joystick.CurrentAmount);
        Assert.Equal(1, stick.Releases);
        stick.Pointer(270, 480, down: false);
        Assert.Equal(2, stick.Releases);
        // The lift has its own frame, which raises the release; the held keys are picked up on the
        // next one.
        stick.Game.Step();
        Assert.True(joystick.Executing);

        stick.Keys(false, Key.W, Key.A);
        Assert.False(joystick.Executing);
        Assert.Equal(Vector2.Zero, joystick.CurrentAmount);
        // Three in all: Right let go, the finger lifted, then W and A let go.
        Assert.Equal(3, stick.Releases);
    }

    [Fact]
    public void After_Destroy_neither_finger_nor_keys_steer()
    {
        using var stick = new Stick();
        stick.Joystick.Destroy();

        stick.Pointer(270, 480, down: true);
        stick.Keys(true, Key.Up);

        Assert.False(stick.Joystick.Executing);
        // Destroy must also take back the gestures that Init registered, or the finger would go on
        // reaching a dead stick.
        Assert.Equal(0, stick.Game.Runtime.Gestures.Count);
    }
}

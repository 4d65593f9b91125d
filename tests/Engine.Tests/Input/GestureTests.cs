/*
 * Drives gesture recognizers through a real runtime with a scripted pointer and checks the states
 * they report. Rig connects the pointer, the runtime and the recognizers: Frame sets the pointer
 * and steps the runtime, which polls the input and updates the gestures, and each StateUpdated
 * event lands in Reports. Tests compare that list, or the recognizer's state, after a sequence of
 * frames.
 */
using System.Numerics;
using Engine.Input;
using Engine.Input.Gestures;

namespace Engine.Tests.Input;

public class GestureTests
{
    private sealed class Rig : IDisposable
    {
        public readonly EngineRuntime Runtime = new();
        public readonly ScriptedInput Pointer = new();
        public readonly List<(GestureState State, Vector2 Focus)> Reports = [];

        public Rig() => Runtime.Input.Source = Pointer;

        public T Add<T>(T gesture) where T : GestureRecognizer
        {
            // State and focus are copied when the event fires, because the recognizer goes on
            // changing afterwards. Subscribing before registering means no report is missed.
            gesture.StateUpdated += g => Reports.Add((g.State, g.Focus));
            Runtime.Gestures.AddGesture(gesture);
            return gesture;
        }

        /// <summary>
        /// Holds one pointer state for the given number of frames, so an edge occurs only where
        /// down differs from the previous call.
        /// </summary>
        public void Frame(float x, float y, bool down, int frames = 1)
        {
            Pointer.SetPointer(new Vector2(x, y), down);
            for (int i = 0; i < frames; i++)
                Runtime.Step(1f / 60);
        }

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void A_pan_without_threshold_begins_at_the_press_reports_moves_and_ends_on_release()
    {
        using var rig = new Rig();
        rig.Add(new PanGestureRecognizer { ThresholdUnits = 0 });

        // With no threshold this single frame gives two reports, Began and then Executing, both at
        // the press position.
        rig.Frame(100, 200, down: true);
        rig.Frame(100, 200, down: true); // no move, no report
        rig.Frame(130, 180, down: true);
        rig.Frame(130, 180, down: false);

        Assert.Equal(
            [
                (GestureState.Began, new Vector2(100, 200)),
                (GestureState.Executing, new Vector2(100, 200)),
                (GestureState.Executing, new Vector2(130, 180)),
                (GestureState.Ended, new Vector2(130, 180)),
            ],
            rig.Reports);
    }

    [Fact]
    public void A_pan_with_a_threshold_waits_for_the_travel()
    {
        using var rig = new Rig();
        var pan = rig.Add(new PanGestureRecognizer { ThresholdUnits = 10 });

        rig.Frame(0, 0, down: true);
        // Five units of travel stay below the threshold of 10; the move to 12 passes it.
        rig.Frame(5, 0, down: true);
        Assert.Empty(rig.Reports);
        rig.Frame(12, 0, down: true);
        Assert.Equal(GestureState.Executing, pan.State);
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0f, true)]    // quick taps in one place
    [InlineData(0.1f, 0.6f, 0f, false)]   // too long a gap
    [InlineData(0.6f, 0.1f, 0f, false)]   // the first press was a hold
    [InlineData(0.1f, 0.1f, 200f, false)] // the second tap landed elsewhere
    public void A_double_tap_needs_two_short_taps_close_together(float press, float gap, float shift, bool recognised)
    {
        using var rig = new Rig();
        rig.Add(new TapGestureRecognizer { NumberOfTapsRequired = 2 });
        // Gives at least one frame, since a state that is never stepped would not be seen. For
        // example, 0.1 s is 6 frames and 0.6 s is 36.
        static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * 60));

        rig.Frame(50, 50, down: true, Frames(press));
        rig.Frame(50, 50, down: false, Frames(gap));
        rig.Frame(50 + shift, 50, down: true, Frames(0.05f));
        rig.Frame(50 + shift, 50, down: false);

        // Only an Ended report counts as a recognised double tap; other states may be reported in
        // the refused cases.
        Assert.Equal(recognised, rig.Reports.Any(r => r.State == GestureState.Ended));
    }

    [Fact]
    public void A_blocked_press_starts_no_gesture()
    {
        using var rig = new Rig();
        rig.Runtime.Gestures.IsPressBlocked = () => true;
        rig.Add(new PanGestureRecognizer { ThresholdUnits = 0 });

        rig.Frame(10, 10, down: true, frames: 3);
        // A move of 30 units would be a pan had the press been accepted, so the empty list shows
        // that the block covers the whole press.
        rig.Frame(40, 10, down: true);
        rig.Frame(40, 10, down: false);

        Assert.Empty(rig.Reports);
    }
}

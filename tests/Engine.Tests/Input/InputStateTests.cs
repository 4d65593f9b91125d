using System.Numerics;
using Engine.Input;
using Engine.Tests.Support;

namespace Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Key_and_pointer_edges_last_exactly_one_frame()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var script = new ScriptedInput();
        rt.Input.Source = script;
        var seen = new List<string>();
        var probe = rt.CreateObject("probe").AddComponent<Recorder>();
        probe.OnUpdate = _ =>
        {
            var input = rt.Input;
            seen.Add($"{(input.GetKeyDown(Key.Space) ? "down" : "")}{(input.GetKey(Key.Space) ? "held" : "")}{(input.GetKeyUp(Key.Space) ? "up" : "")}" +
                     $"|{(input.PointerPressed ? "pressed" : "")}{(input.PointerDown ? "pointer" : "")}{(input.PointerReleased ? "released" : "")}");
        };

        h.Step(1);
        script.SetKey(Key.Space, true);
        script.SetPointer(new Vector2(10, 20), true);
        h.Step(2);
        script.SetKey(Key.Space, false);
        script.SetPointer(new Vector2(30, 40), false);
        h.Step(2);

        Assert.Equal(["|", "downheld|pressedpointer", "held|pointer", "up|released", "|"], seen);
        Assert.Equal(new Vector2(30, 40), rt.Input.PointerPosition);
    }

    [Fact]
    public void A_tap_within_one_frame_counts_as_pressed_and_released()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var tapper = new TapOnce();
        rt.Input.Source = tapper;
        bool pressed = false, released = false, down = true;
        rt.CreateObject("probe").AddComponent<Recorder>().OnUpdate = _ =>
        {
            pressed |= rt.Input.PointerPressed;
            released |= rt.Input.PointerReleased;
            down &= rt.Input.PointerDown;
        };

        h.Step(1);
        Assert.True(pressed && released);
        Assert.False(down);

        pressed = released = false;
        h.Step(1);
        Assert.False(pressed || released); // the tap does not repeat
    }

    private sealed class TapOnce : IInputSource
    {
        private bool tapped;

        public void Poll(InputSnapshot snapshot)
        {
            snapshot.PointerTapped = !tapped;
            tapped = true;
        }
    }
}

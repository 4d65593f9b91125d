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

    // Each case: what the source reports before each frame (down, presses since the last frame),
    // and what the frame shows (P pressed, H held, R released).
    public static TheoryData<string, (bool Down, int Presses)[], string> EdgeCases => new()
    {
        { "press and release between two samples", [(false, 1), (false, 0)], "PR|-" },
        { "two taps inside one frame are two frames' taps", [(false, 2), (false, 0), (false, 0)], "PR|PR|-" },
        { "a press still held is not repeated", [(true, 1), (true, 0), (false, 0)], "PH|H|R" },
        { "let go and pressed again between samples", [(true, 1), (true, 1), (true, 0)], "PH|R|PH" },
        { "a source without counts keeps its plain edges", [(true, 0), (true, 0), (false, 0)], "PH|H|R" },
        { "a stuck count replays at most four presses", [(false, 9), (false, 0), (false, 0), (false, 0), (false, 0)], "PR|PR|PR|PR|-" },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Presses_between_samples_are_queued_for_keys_pointer_and_pad(string name, (bool Down, int Presses)[] frames, string expected)
    {
        _ = name;
        var source = new Replay(frames);
        var input = new InputState { Source = source };
        var seen = new List<string>[3] { [], [], [] };
        foreach (var _ in frames)
        {
            input.Poll();
            seen[0].Add(Show(input.GetKeyDown(Key.F12), input.GetKey(Key.F12), input.GetKeyUp(Key.F12)));
            seen[1].Add(Show(input.PointerPressed, input.PointerDown, input.PointerReleased));
            seen[2].Add(Show(input.GetPadDown(PadButton.Start), input.GetPad(PadButton.Start), input.GetPadUp(PadButton.Start)));
        }

        Assert.Equal(expected, string.Join('|', seen[0]));
        Assert.Equal(expected, string.Join('|', seen[1]));
        Assert.Equal(expected, string.Join('|', seen[2]));
    }

    private static string Show(bool pressed, bool held, bool released)
    {
        var s = (pressed ? "P" : "") + (held ? "H" : "") + (released ? "R" : "");
        return s.Length == 0 ? "-" : s;
    }

    private sealed class Replay((bool Down, int Presses)[] frames) : IInputSource
    {
        private int next;

        public void Poll(InputSnapshot snapshot)
        {
            var (down, presses) = frames[next++];
            snapshot.KeysDown[(int)Key.F12] = down;
            snapshot.KeyPresses[(int)Key.F12] = presses;
            snapshot.PointerDown = down;
            snapshot.PointerPresses = presses;
            snapshot.PadDown[(int)PadButton.Start] = down;
            snapshot.PadPresses[(int)PadButton.Start] = presses;
        }
    }

    private sealed class TapOnce : IInputSource
    {
        private bool tapped;

        public void Poll(InputSnapshot snapshot)
        {
            snapshot.PointerPresses = tapped ? 0 : 1;
            tapped = true;
        }
    }
}

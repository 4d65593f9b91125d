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
        { "a counted press whose down shows a frame later is one press", [(false, 1), (true, 0), (true, 0), (false, 0)], "PR|H|H|R" },
        { "its down may lag by the merge's wait", [(false, 1), (false, 0), (false, 0), (true, 0), (false, 0)], "PR|-|-|H|R" },
        { "a down edge after that wait is a press of its own", [(false, 1), (false, 0), (false, 0), (false, 0), (false, 0), (true, 0)], "PR|-|-|-|-|PH" },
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

    /// <summary>
    /// The desktop's pointer: the window library's presses and button state, and a watcher's presses,
    /// merged as the host does. Each frame is "library,watcher,D|U" (presses each counted since the last
    /// frame, and whether the library reads the button down); the result is what the frame shows.
    /// </summary>
    [Theory]
    [InlineData("1,0,D 0,1,D 0,0,U", "PH|H|R")]              // the library first, the watcher a frame later
    [InlineData("0,1,U 1,0,D 0,0,D 0,0,U", "PR|H|H|R")]      // the watcher first, the library's down a frame later
    [InlineData("0,1,U 1,0,U 0,0,U", "PR|-|-")]              // the same, with the click already over
    [InlineData("0,1,U 0,0,U", "PR|-")]                      // a click inside one poll: only the watcher saw it
    [InlineData("1,1,U 0,0,U", "PR|-")]                      // both saw it, released before the frame
    [InlineData("1,2,U 0,0,U 0,0,U", "PR|PR|-")]             // two clicks in a frame, the library saw one
    [InlineData("0,1,U 1,0,D 0,0,U 0,1,U 1,0,D 0,0,U", "PR|H|R|PR|H|R")] // two holds, each seen first by the watcher
    public void A_press_seen_by_the_window_library_and_the_watcher_frames_apart_comes_out_once(string frames, string expected)
    {
        var samples = frames.Split(' ').Select(f => f.Split(',')).ToArray();
        var source = new MergedPointer(samples.Select(f => (int.Parse(f[0]), int.Parse(f[1]), f[2] == "D")).ToArray());
        var input = new InputState { Source = source };
        var seen = new List<string>();
        foreach (var _ in samples)
        {
            input.Poll();
            seen.Add(Show(input.PointerPressed, input.PointerDown, input.PointerReleased));
        }
        Assert.Equal(expected, string.Join('|', seen));
    }

    private sealed class MergedPointer((int Library, int Watcher, bool Down)[] frames) : IInputSource
    {
        private readonly MergedPressCount merged = new();
        private int next;

        public void Poll(InputSnapshot snapshot)
        {
            var (library, watcher, down) = frames[next++];
            snapshot.PointerDown = down;
            snapshot.PointerPresses = merged.Take(library, watcher);
        }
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

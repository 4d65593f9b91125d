using Engine.Input;
using Engine.Raylib.X11;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop's devices as the engine sees them: the mouse is the one finger. Presses are counted
/// after every event poll, so one that ends before the next frame is still handed over; a pointer
/// watcher, where there is one, adds the clicks released within the poll that saw them pressed, or
/// while no poll could run.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Native)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.W, KeyboardKey.W),
        (Key.A, KeyboardKey.A),
        (Key.S, KeyboardKey.S),
        (Key.D, KeyboardKey.D),
        (Key.R, KeyboardKey.R),
        (Key.P, KeyboardKey.P),
        (Key.F1, KeyboardKey.F1),
        (Key.F2, KeyboardKey.F2),
        (Key.F3, KeyboardKey.F3),
        (Key.F5, KeyboardKey.F5),
        (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12),
        (Key.KeypadEnter, KeyboardKey.KpEnter),
        (Key.LeftAlt, KeyboardKey.LeftAlt),
        (Key.RightAlt, KeyboardKey.RightAlt),
    ];

    private static readonly (PadButton Button, GamepadButton Native)[] PadMap =
    [
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    private readonly int[] keyPresses = new int[(int)Key.Count];
    private readonly int[] padPresses = new int[(int)PadButton.Count];
    private readonly X11PointerWatcher? pointerWatcher;
    private readonly MergedPressCount mergedPointerPresses = new();
    private int pointerPresses;

    public RaylibInput(X11PointerWatcher? pointerWatcher = null)
    {
        this.pointerWatcher = pointerWatcher;
    }

    /// <summary>
    /// Counts the presses raylib saw in its last event poll. Called once after every poll: raylib keeps
    /// only the last poll's edges, and its key queue holds every press even when released in the same poll.
    /// </summary>
    public void CollectEdges()
    {
        for (int native = GetKeyPressed(); native != 0; native = GetKeyPressed())
        {
            foreach (var (key, mapped) in KeyMap)
            {
                if ((int)mapped == native)
                    keyPresses[(int)key]++;
            }
        }
        if (IsMouseButtonPressed(MouseButton.Left))
            pointerPresses++;
        if (!IsGamepadAvailable(0))
            return;
        foreach (var (button, native) in PadMap)
        {
            if (IsGamepadButtonPressed(0, native))
                padPresses[(int)button]++;
        }
    }

    /// <summary>Polls the devices between frames, so a press and its release a few milliseconds apart fall in different polls.</summary>
    public void PollBetweenFrames()
    {
        PollInputEvents();
        CollectEdges();
    }

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.PointerPosition = GetMousePosition();
        snapshot.PointerDown = IsMouseButtonDown(MouseButton.Left);
        // Both usually see the same click, often a frame apart: it counts once.
        int watched = pointerWatcher?.TakePresses() ?? 0;
        snapshot.PointerPresses = mergedPointerPresses.Take(pointerPresses, watched);
        pointerPresses = 0;

        foreach (var (key, native) in KeyMap)
            snapshot.KeysDown[(int)key] = IsKeyDown(native);
        Array.Copy(keyPresses, snapshot.KeyPresses, keyPresses.Length);
        Array.Clear(keyPresses);

        if (IsGamepadAvailable(0))
        {
            // Raylib's stick y points down; ours points up, like the screen's "away".
            snapshot.GamepadStick = new System.Numerics.Vector2(
                GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            foreach (var (button, native) in PadMap)
                snapshot.PadDown[(int)button] = IsGamepadButtonDown(0, native);
        }
        else
        {
            snapshot.GamepadStick = default;
            Array.Clear(snapshot.PadDown);
        }
        Array.Copy(padPresses, snapshot.PadPresses, padPresses.Length);
        Array.Clear(padPresses);
    }
}

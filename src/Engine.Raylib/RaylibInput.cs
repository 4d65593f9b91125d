using Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The desktop's devices as the engine sees them: the mouse is the one finger.</summary>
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
        (Key.F12, KeyboardKey.F12),
    ];

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.PointerPosition = GetMousePosition();
        snapshot.PointerDown = IsMouseButtonDown(MouseButton.Left);
        // A click shorter than a frame may show up only as a press; keep it as a tap.
        snapshot.PointerTapped = IsMouseButtonPressed(MouseButton.Left) && !snapshot.PointerDown;

        // Keep a key down for the frame it was tapped in, so a quick tap is not lost between samples.
        foreach (var (key, native) in KeyMap)
            snapshot.KeysDown[(int)key] = IsKeyDown(native) || IsKeyPressed(native);

        if (IsGamepadAvailable(0))
        {
            // Raylib's stick y points down; ours points up, like the screen's "away".
            snapshot.GamepadStick = new System.Numerics.Vector2(
                GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            snapshot.GamepadAction = IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
        }
        else
        {
            snapshot.GamepadStick = default;
            snapshot.GamepadAction = false;
        }
    }
}

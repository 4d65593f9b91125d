using System.Numerics;

namespace Engine.Input;

/// <summary>An input source driven by code: tests and headless runs press keys and move the pointer.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private Vector2 pointer;
    private bool pointerDown;
    private bool tapPending;
    private Vector2 stick;
    private bool action;

    public void SetKey(Key key, bool down) => keys[(int)key] = down;

    /// <summary>The gamepad's left stick (x right, y up) and its bottom face button.</summary>
    public void SetGamepad(Vector2 leftStick, bool actionDown = false)
    {
        stick = leftStick;
        action = actionDown;
    }

    public void SetPointer(Vector2 position, bool down)
    {
        pointer = position;
        pointerDown = down;
    }

    /// <summary>A press and release inside the next frame, as a quick click between two samples.</summary>
    public void Tap(Vector2 position)
    {
        pointer = position;
        pointerDown = false;
        tapPending = true;
    }

    public void Poll(InputSnapshot snapshot)
    {
        Array.Copy(keys, snapshot.KeysDown, keys.Length);
        snapshot.PointerPosition = pointer;
        snapshot.PointerDown = pointerDown;
        snapshot.PointerTapped = tapPending;
        snapshot.GamepadStick = stick;
        snapshot.GamepadAction = action;
        tapPending = false;
    }
}

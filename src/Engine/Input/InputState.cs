using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Keys and the pointer as of this frame, with edges (pressed, released) against the last frame.
/// The mouse is the one finger.
/// </summary>
public sealed class InputState
{
    private readonly InputSnapshot current = new();
    private readonly bool[] previousKeys = new bool[(int)Key.Count];
    private bool previousPointer;
    private bool previousGamepadAction;

    public IInputSource? Source { get; set; }

    public Vector2 PointerPosition => current.PointerPosition;

    public bool PointerDown => current.PointerDown;

    public bool PointerPressed => (current.PointerDown && !previousPointer) || (current.PointerTapped && !previousPointer);

    public bool PointerReleased => (!current.PointerDown && previousPointer) || current.PointerTapped;

    public bool GetKey(Key key) => current.KeysDown[(int)key];

    public bool GetKeyDown(Key key) => current.KeysDown[(int)key] && !previousKeys[(int)key];

    public bool GetKeyUp(Key key) => !current.KeysDown[(int)key] && previousKeys[(int)key];

    /// <summary>The first gamepad's left stick (x right, y up, each -1 to 1); zero without a pad.</summary>
    public Vector2 GamepadStick => current.GamepadStick;

    public bool GamepadAction => current.GamepadAction;

    public bool GamepadActionPressed => current.GamepadAction && !previousGamepadAction;

    /// <summary>The device's back button: Escape on the desktop.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    internal void Poll()
    {
        Array.Copy(current.KeysDown, previousKeys, previousKeys.Length);
        previousPointer = current.PointerDown;
        previousGamepadAction = current.GamepadAction;
        current.PointerTapped = false;
        Source?.Poll(current);
    }
}

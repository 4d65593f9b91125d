using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Keys, the pointer and the first gamepad as of this frame, with edges (pressed, released) against
/// the last frame. Presses are queued: one that began and ended between two frames is still seen,
/// as a press held for one frame. The mouse is the one finger.
/// </summary>
public sealed class InputState
{
    private readonly InputSnapshot current = new();
    private readonly EdgeQueue keys = new((int)Key.Count);
    private readonly EdgeQueue pointer = new(1);
    private readonly EdgeQueue pad = new((int)PadButton.Count);

    public IInputSource? Source { get; set; }

    public Vector2 PointerPosition => current.PointerPosition;

    public bool PointerDown => pointer.Held(0);

    public bool PointerPressed => pointer.Pressed(0);

    public bool PointerReleased => pointer.Released(0);

    public bool GetKey(Key key) => keys.Held((int)key);

    public bool GetKeyDown(Key key) => keys.Pressed((int)key);

    public bool GetKeyUp(Key key) => keys.Released((int)key);

    /// <summary>The first gamepad's left stick (x right, y up, each -1 to 1); zero without a pad.</summary>
    public Vector2 GamepadStick => current.GamepadStick;

    public bool GetPad(PadButton button) => pad.Held((int)button);

    public bool GetPadDown(PadButton button) => pad.Pressed((int)button);

    public bool GetPadUp(PadButton button) => pad.Released((int)button);

    /// <summary>The pad's bottom face button is held.</summary>
    public bool GamepadAction => GetPad(PadButton.South);

    public bool GamepadActionPressed => GetPadDown(PadButton.South);

    /// <summary>The device's back button: Escape on the desktop.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    internal void Poll()
    {
        Source?.Poll(current);
        keys.Advance(current.KeysDown, current.KeyPresses);
        pointer.Advance(current.PointerDown, ref current.PointerPresses);
        pad.Advance(current.PadDown, current.PadPresses);
    }
}

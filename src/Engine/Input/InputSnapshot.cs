using System.Numerics;

namespace Engine.Input;

/// <summary>What a host reads from its devices for one frame.</summary>
public sealed class InputSnapshot
{
    public readonly bool[] KeysDown = new bool[(int)Key.Count];

    /// <summary>Pointer position in window pixels, y pointing down.</summary>
    public Vector2 PointerPosition;

    public bool PointerDown;

    /// <summary>Pressed and released within one frame: still a tap.</summary>
    public bool PointerTapped;

    /// <summary>The first gamepad's left stick, each axis -1 to 1, x right and y up; zero without a pad.</summary>
    public Vector2 GamepadStick;

    /// <summary>The first gamepad's bottom face button is down.</summary>
    public bool GamepadAction;

    public void Clear()
    {
        Array.Clear(KeysDown);
        PointerDown = false;
        PointerTapped = false;
        GamepadStick = Vector2.Zero;
        GamepadAction = false;
    }
}

/// <summary>A device (or a script) that fills the snapshot at the start of each frame.</summary>
public interface IInputSource
{
    void Poll(InputSnapshot snapshot);
}

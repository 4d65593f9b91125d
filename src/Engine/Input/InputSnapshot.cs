using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What a host reads from its devices for one frame: what is held now, and how many presses began
/// since the last frame, so a press released again before the frame was sampled still counts.
/// </summary>
public sealed class InputSnapshot
{
    public readonly bool[] KeysDown = new bool[(int)Key.Count];

    /// <summary>Presses of each key since the last frame, whether or not the key is still held.</summary>
    public readonly int[] KeyPresses = new int[(int)Key.Count];

    /// <summary>Pointer position in window pixels, y pointing down.</summary>
    public Vector2 PointerPosition;

    public bool PointerDown;

    /// <summary>Presses of the pointer since the last frame, whether or not it is still held.</summary>
    public int PointerPresses;

    /// <summary>The first gamepad's left stick, each axis -1 to 1, x right and y up; zero without a pad.</summary>
    public Vector2 GamepadStick;

    public readonly bool[] PadDown = new bool[(int)PadButton.Count];

    /// <summary>Presses of each pad button since the last frame.</summary>
    public readonly int[] PadPresses = new int[(int)PadButton.Count];

    public void Clear()
    {
        Array.Clear(KeysDown);
        Array.Clear(KeyPresses);
        PointerDown = false;
        PointerPresses = 0;
        GamepadStick = Vector2.Zero;
        Array.Clear(PadDown);
        Array.Clear(PadPresses);
    }
}

/// <summary>A device (or a script) that fills the snapshot at the start of each frame.</summary>
public interface IInputSource
{
    void Poll(InputSnapshot snapshot);
}

using System.Numerics;

namespace Engine.Input;

/// <summary>An input source driven by code: tests and headless runs press keys and move the pointer.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly int[] keyPresses = new int[(int)Key.Count];
    private readonly bool[] pad = new bool[(int)PadButton.Count];
    private readonly int[] padPresses = new int[(int)PadButton.Count];
    private Vector2 pointer;
    private bool pointerDown;
    private int pointerPresses;
    private Vector2 stick;

    public void SetKey(Key key, bool down)
    {
        if (down && !keys[(int)key])
            keyPresses[(int)key]++;
        keys[(int)key] = down;
    }

    /// <summary>A press and release of the key inside the next frame, as a quick tap between two samples.</summary>
    public void TapKey(Key key)
    {
        keyPresses[(int)key]++;
        keys[(int)key] = false;
    }

    /// <summary>The gamepad's left stick (x right, y up) and its bottom face button.</summary>
    public void SetGamepad(Vector2 leftStick, bool actionDown = false)
    {
        stick = leftStick;
        SetPad(PadButton.South, actionDown);
    }

    public void SetPad(PadButton button, bool down)
    {
        if (down && !pad[(int)button])
            padPresses[(int)button]++;
        pad[(int)button] = down;
    }

    /// <summary>A press and release of the pad button inside the next frame.</summary>
    public void TapPad(PadButton button)
    {
        padPresses[(int)button]++;
        pad[(int)button] = false;
    }

    public void SetPointer(Vector2 position, bool down)
    {
        if (down && !pointerDown)
            pointerPresses++;
        pointer = position;
        pointerDown = down;
    }

    /// <summary>A press and release inside the next frame, as a quick click between two samples.</summary>
    public void Tap(Vector2 position)
    {
        pointer = position;
        pointerDown = false;
        pointerPresses++;
    }

    public void Poll(InputSnapshot snapshot)
    {
        Array.Copy(keys, snapshot.KeysDown, keys.Length);
        Array.Copy(keyPresses, snapshot.KeyPresses, keyPresses.Length);
        Array.Clear(keyPresses);
        Array.Copy(pad, snapshot.PadDown, pad.Length);
        Array.Copy(padPresses, snapshot.PadPresses, padPresses.Length);
        Array.Clear(padPresses);
        snapshot.PointerPosition = pointer;
        snapshot.PointerDown = pointerDown;
        snapshot.PointerPresses = pointerPresses;
        pointerPresses = 0;
        snapshot.GamepadStick = stick;
    }
}

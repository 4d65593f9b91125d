using System.Numerics;
using Engine.Input;

/// <summary>
/// Steering without a finger: arrow keys or WASD, else a gamepad's left stick, read as the stick's
/// amount (x sideways, y outwards). Keys win over the pad; a stick within its dead zone is resting.
/// </summary>
public static class KeySteering
{
    /// <summary>Whether a key or the pad steers this frame, and by how much.</summary>
    public static bool TryRead(InputState input, float stickDeadZone, out Vector2 amount)
    {
        if (AnyHeld(input))
        {
            var direction = new Vector2(Axis(input, Key.Right, Key.D) - Axis(input, Key.Left, Key.A),
                Axis(input, Key.Up, Key.W) - Axis(input, Key.Down, Key.S));
            amount = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
            return true;
        }
        return StickAmount(input.GamepadStick, stickDeadZone, out amount);
    }

    /// <summary>The stick's tilt past <paramref name="deadZone"/>, stretched so full tilt is a full amount.</summary>
    public static bool StickAmount(Vector2 stick, float deadZone, out Vector2 amount)
    {
        float tilt = stick.Length();
        if (!float.IsFinite(tilt) || tilt <= deadZone)
        {
            amount = Vector2.Zero;
            return false;
        }
        float share = MathF.Min(1, (tilt - deadZone) / (1 - deadZone));
        amount = stick / tilt * share;
        return true;
    }

    private static float Axis(InputState input, Key arrow, Key letter) => input.GetKey(arrow) || input.GetKey(letter) ? 1 : 0;

    private static bool AnyHeld(InputState input) =>
        input.GetKey(Key.Left) || input.GetKey(Key.Right) || input.GetKey(Key.Up) || input.GetKey(Key.Down)
        || input.GetKey(Key.A) || input.GetKey(Key.D) || input.GetKey(Key.W) || input.GetKey(Key.S);
}

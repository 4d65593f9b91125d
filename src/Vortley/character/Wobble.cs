using System.Numerics;
using Engine;

/// <summary>Bobs a target up and down and spins it, once per frame.</summary>
public class Wobble : Component, IUpdate
{
    public Transform? target;
    public float Amplitude = 1f;

    /// <summary>Cycles per second.</summary>
    public float Frequnecy = 1f;

    /// <summary>Degrees per second about the target's own x, y and z.</summary>
    public Vector3 Rotation = new(0, 90, 0);

    void IUpdate.Update()
    {
        if (target == null)
            return;
        target.LocalPosition = new Vector3(0, MathF.Sin(Time.Time * 2 * MathF.PI * Frequnecy) * Amplitude, 0);
        var turn = Rotation * (Time.DeltaTime * MathF.PI / 180f);
        target.LocalRotation = Quaternion.Normalize(target.LocalRotation * Quaternion.CreateFromYawPitchRoll(turn.Y, turn.X, turn.Z));
    }
}

using System.Numerics;
using Engine.Physics;

namespace Velmora.Vortley;

/// <summary>
/// One physics step of the belt: its speed towards the hole at the origin and the two ways a rider
/// can be carried by it, shifted along (props, people) or given the belt's velocity (the character).
/// </summary>
public readonly struct BeltCarry(float speed, float deltaTime)
{
    /// <summary>Belt speed in world units per second, towards the hole.</summary>
    public float Speed { get; } = speed;

    /// <summary>Length of the physics step the carry is for.</summary>
    public float DeltaTime { get; } = deltaTime;

    public bool IsMoving => Speed != 0;

    /// <summary>Moves the body one step of belt travel towards the hole, from where it is now.</summary>
    public void Shift(Rigidbody body)
    {
        var p = body.Position;
        // A shift, not a sweep: a swept move would leave the floor's friction behind as hidden velocity.
        if (p != Vector3.Zero && Speed != 0)
            body.Position = p - Vector3.Normalize(p) * (Speed * DeltaTime);
    }

    /// <summary>Adds the belt's velocity at <paramref name="from"/> to the body, as a velocity change.</summary>
    public void Carry(Rigidbody body, Vector3 from)
    {
        if (from != Vector3.Zero)
            body.AddForce(-Vector3.Normalize(from) * Speed, ForceMode.VelocityChange);
    }
}

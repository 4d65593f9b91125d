using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>One live particle, in its system's simulation units (world metres, or canvas units for UI).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>Edge length or diameter right now.</summary>
    public float Size;

    public Color StartColor;

    /// <summary>Colour right now, alpha included.</summary>
    public Color Color;

    /// <summary>Radians about <see cref="Axis"/> (pieces) or the view direction (flat particles).</summary>
    public float Rotation;

    public float RotationSpeed;
    public Vector3 Axis;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

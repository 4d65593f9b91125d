namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their argument.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons (torque in N·m), spread over the next step: Δv = F / m · dt.</summary>
    Force,

    /// <summary>An acceleration in m/s² (rad/s²), mass ignored, spread over the next step: Δv = a · dt.</summary>
    Acceleration,

    /// <summary>An impulse in N·s, applied at once: Δv = J / m.</summary>
    Impulse,

    /// <summary>A change of velocity in m/s (rad/s), applied at once, mass ignored.</summary>
    VelocityChange,
}

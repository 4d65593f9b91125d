using System.Numerics;

namespace Engine.Cameras;

/// <summary>Something that shakes the camera when it hits: a landing, a crash.</summary>
public sealed class CameraImpulseSource : Component
{
    /// <summary>Shake per unit of force along each camera axis (x right, y up, z forward), in metres.</summary>
    public Vector3 Amplitude { get; set; } = new(0.08f, 0.14f, 0.05f);

    /// <summary>Roll per unit of force, in degrees.</summary>
    public float RollDegrees { get; set; } = 0.8f;

    /// <summary>Seconds of game time until the shake has died away.</summary>
    public float Duration { get; set; } = 0.4f;

    /// <summary>How fast the shake wobbles, in changes per second.</summary>
    public float Frequency { get; set; } = 18f;

    /// <summary>Starts a shake of <paramref name="force"/> (1 = the amplitudes above) on the scene's camera brain, if there is one.</summary>
    public void GenerateImpulse(float force = 1f)
    {
        if (!IsActiveAndEnabled || force <= 0f)
            return;
        Runtime.FindFirstObjectByType<CameraBrain>()?.AddImpulse(new CameraImpulse(force, Amplitude, RollDegrees, Duration, Frequency));
    }
}

/// <summary>One shake as the brain plays it.</summary>
public readonly record struct CameraImpulse(float Force, Vector3 Amplitude, float RollDegrees, float Duration, float Frequency);

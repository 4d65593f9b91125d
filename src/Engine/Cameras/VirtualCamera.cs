using System.Numerics;

namespace Engine.Cameras;

/// <summary>
/// A pose the real camera may take: its transform, looking along +z or at <see cref="LookAt"/>.
/// The <see cref="CameraBrain"/> follows the enabled one with the highest priority.
/// </summary>
public sealed class VirtualCamera : Component
{
    internal int RegistrySlot = -1;

    /// <summary>Higher wins; among equals the one enabled last.</summary>
    public int Priority { get; set; }

    /// <summary>When set, the camera turns to face this transform (world up stays up).</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Vertical field of view in degrees; null leaves the real camera's as it is.</summary>
    public float? FieldOfView { get; set; }

    public Vector3 Position => Transform.Position;

    /// <summary>The rotation this camera asks for now.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (LookAt == null || LookAt.GameObject.IsDestroyed)
                return Transform.Rotation;
            return CameraMath.LookRotation(LookAt.Position - Transform.Position, Vector3.UnitY, Transform.Rotation);
        }
    }

    protected internal override void OnEnable() => Runtime.RenderSettings.VirtualCameras.Add(this, ref RegistrySlot);

    protected internal override void OnDisable() => Runtime.RenderSettings.VirtualCameras.Remove(ref RegistrySlot);
}

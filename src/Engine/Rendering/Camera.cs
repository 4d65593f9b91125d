using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A viewpoint into the world, looking along its transform's +z (left-handed, y up). The renderer
/// draws through the first active camera and clears to its background. Screen points are window
/// pixels with y pointing down, as the pointer reports them.
/// </summary>
public sealed class Camera : Component
{
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>
    /// The sky high above the horizon. The background is the horizon's colour and the sky blends from
    /// it up to this; null keeps the background flat.
    /// </summary>
    public Color? SkyColor { get; set; }

    /// <summary>Vertical field of view, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    /// <summary>Width over height of the runtime's screen.</summary>
    public float Aspect
    {
        get
        {
            var size = Runtime.ScreenSize;
            return size.Y > 0 ? size.X / size.Y : 1f;
        }
    }

    /// <summary>
    /// A world point in screen pixels (x right, y down); z is its depth in metres along the view
    /// direction, negative behind the camera (x and y then mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tan = TanHalfFov;
        float depth = local.Z;
        float w = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float ndcX = local.X / (w * tan * Aspect);
        float ndcY = local.Y / (w * tan);
        var size = Runtime.ScreenSize;
        return new Vector3((ndcX + 1f) * 0.5f * size.X, (1f - ndcY) * 0.5f * size.Y, depth);
    }

    /// <summary>The world point at a screen pixel and a depth (the z of <see cref="WorldToScreenPoint"/>).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = CameraSpaceDirection(new Vector2(screen.X, screen.Y));
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    /// <summary>The ray from the camera's position through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = Vector3.Normalize(Vector3.Transform(CameraSpaceDirection(screen), Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }

    private float TanHalfFov => MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179f) * (MathF.PI / 360f));

    // The camera-space direction to a pixel, scaled so its z is 1.
    private Vector3 CameraSpaceDirection(Vector2 screen)
    {
        var size = Runtime.ScreenSize;
        float ndcX = size.X > 0 ? screen.X / size.X * 2f - 1f : 0f;
        float ndcY = size.Y > 0 ? 1f - screen.Y / size.Y * 2f : 0f;
        float tan = TanHalfFov;
        return new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
    }
}

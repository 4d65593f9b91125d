using System.Numerics;

namespace Engine.Rendering;

/// <summary>A viewpoint into the world. The renderer draws through the first active camera and clears to its background.</summary>
public sealed class Camera : Component
{
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Vertical field of view, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    /// <summary>
    /// Where a world point appears in the window: x and y in pixels (y down, as the pointer reports),
    /// z its depth along the view direction in world units (negative: behind the camera). The camera
    /// looks along its transform's +Z with +Y up; the window is the runtime's screen size.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var screen = Runtime.ScreenSize;
        var view = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float depth = view.Z;
        // On the camera's plane a point has no place on the screen; nudge it rather than divide by zero.
        float z = MathF.Abs(depth) < 1e-6f ? (depth < 0 ? -1e-6f : 1e-6f) : depth;
        float focal = FocalLength();
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float ndcX = view.X * focal / (aspect * z);
        float ndcY = view.Y * focal / z;
        return new Vector3((ndcX + 1f) * 0.5f * screen.X, (1f - ndcY) * 0.5f * screen.Y, depth);
    }

    /// <summary>The world point at a window pixel (y down) and a depth along the view direction: the inverse of <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var screen = Runtime.ScreenSize;
        float focal = FocalLength();
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float ndcX = screen.X > 0 ? screenPoint.X / screen.X * 2f - 1f : 0f;
        float ndcY = screen.Y > 0 ? 1f - screenPoint.Y / screen.Y * 2f : 0f;
        float depth = screenPoint.Z;
        var view = new Vector3(ndcX * aspect * depth / focal, ndcY * depth / focal, depth);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    private float FocalLength() => 1f / MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179.9f) * MathF.PI / 360f);
}

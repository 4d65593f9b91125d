namespace Engine.Rendering;

/// <summary>A viewpoint into the world. The renderer draws through the first active camera and clears to its background.</summary>
public sealed class Camera : Component
{
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Vertical field of view, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;
}

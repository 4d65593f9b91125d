using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The colour of the sky by how high a view ray points: the horizon colour at and below the horizon,
/// blending into the zenith colour by <see cref="FullAt"/> radians above it. The renderer paints the
/// screen behind the world in horizontal bands of it, so the horizon sits where the camera's pitch
/// puts it.
/// </summary>
public static class SkyGradient
{
    /// <summary>Elevation at which the sky has reached its zenith colour (about 40 degrees).</summary>
    public const float FullAt = 0.7f;

    /// <summary>Bands the screen is painted in; each is a linear blend, so a few are enough.</summary>
    public const int Bands = 12;

    public static Color At(float elevation, Color horizon, Color zenith)
    {
        float t = Math.Clamp(elevation / FullAt, 0f, 1f);
        // Eases out of the horizon, so the haze the ground fades into stays wide.
        t = t * t * (3f - 2f * t);
        return Color.Lerp(horizon, zenith, t);
    }

    /// <summary>The sky's colour behind a screen row, looking through the middle of the row.</summary>
    public static Color AtRow(Camera camera, float y, Color horizon, Color zenith)
    {
        var ray = camera.ScreenPointToRay(new Vector2(camera.Runtime.ScreenSize.X * 0.5f, y));
        float elevation = MathF.Asin(Math.Clamp(ray.Direction.Y, -1f, 1f));
        return At(elevation, horizon, zenith);
    }
}

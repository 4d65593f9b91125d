using Engine.Rope;
using static Engine.Raylib.Effects.EffectSpace;

namespace Engine.Raylib.Effects;

/// <summary>
/// Draws ropes as chains of thin cylinders with a ball at each joint, in the 3D pass (between
/// BeginMode3D and EndMode3D, camera mirrored as for the world).
/// </summary>
public static class RopeDrawer
{
    private const int Sides = 6;

    /// <summary>Every enabled rope, from the runtime's list of them.</summary>
    public static void Draw(EngineRuntime runtime)
    {
        var settings = runtime.RenderSettings;
        for (int i = 0; i < settings.RopeCount; i++)
            Draw(settings.GetRope(i));
    }

    public static void Draw(VerletRope rope)
    {
        var points = rope.Points;
        float radius = rope.Thickness * 0.5f;
        if (radius <= 0f || points.Length < 2)
            return;
        var color = ToNative(rope.Color);
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = Mirror(points[i]);
            var b = Mirror(points[i + 1]);
            Raylib_cs.Raylib.DrawCylinderEx(a, b, radius, radius, Sides, color);
            if (i > 0)
                Raylib_cs.Raylib.DrawSphereEx(a, radius, 3, Sides, color);
        }
    }
}

using System.Numerics;
using Raylib_cs;
using EngineColor = Engine.Rendering.Color;
using NativeColor = Raylib_cs.Color;

namespace Engine.Raylib.Effects;

/// <summary>Shared conversions for the effect drawers.</summary>
internal static class EffectSpace
{
    /// <summary>The world is left-handed (z forward); raylib is right-handed. Mirror z at the render boundary.</summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static NativeColor ToNative(EngineColor c, float brightness = 1f) => new(
        ToByte(c.R * brightness),
        ToByte(c.G * brightness),
        ToByte(c.B * brightness),
        ToByte(c.A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>One vertex in world space, mirrored.</summary>
    public static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, -p.Z);

    public static void Color(NativeColor c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    /// <summary>GL state applies when a batch is drawn, so the pending batch goes out before a change.</summary>
    public static void Flush() => Rlgl.DrawRenderBatchActive();
}

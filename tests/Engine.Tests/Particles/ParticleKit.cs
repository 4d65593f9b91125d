using System.Numerics;
using Engine.Particles;

namespace Engine.Tests.Particles;

internal static class ParticleKit
{
    public const float Frame = 1f / 60f;

    /// <summary>A system that emits only what a test asks for: no rate, long-lived, still particles.</summary>
    public static ParticleSystem Quiet(GameObject go, Action<ParticleSystem>? configure = null) =>
        go.AddComponent<ParticleSystem>(ps =>
        {
            ps.RateOverTime = 0f;
            ps.StartLifetime = 100f;
            ps.StartSpeed = 0f;
            ps.Seed = 7;
            configure?.Invoke(ps);
        });

    public static void Frames(this EngineRuntime runtime, int frames, float seconds = Frame)
    {
        for (int i = 0; i < frames; i++)
            runtime.Step(seconds);
    }

    /// <summary>Steps until game time reaches <paramref name="time"/> seconds.</summary>
    public static void RunUntil(this EngineRuntime runtime, double time, float seconds = Frame)
    {
        while (runtime.Clock.TimeAsDouble < time - 1e-6)
            runtime.Step(seconds);
    }

    public static Vector3[] Positions(ParticleSystem ps)
    {
        var list = new Vector3[ps.ParticleCount];
        for (int i = 0; i < list.Length; i++)
            list[i] = ps.Particles[i].Position;
        return list;
    }

    /// <summary>A unit cube centred on the origin; half its faces wound one way, half the other.</summary>
    public static TriangleSurface Cube()
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
            v[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        int[] faces =
        [
            0, 1, 3, 0, 3, 2, // z-
            4, 7, 5, 4, 6, 7, // z+ (opposite winding)
            0, 4, 5, 0, 5, 1, // y-
            2, 3, 7, 2, 7, 6, // y+
            0, 2, 6, 0, 6, 4, // x-
            1, 5, 7, 1, 7, 3, // x+
        ];
        return new TriangleSurface(v, faces);
    }
}

using System.Numerics;

namespace Engine.Particles;

/// <summary>
/// A small random source owned by each particle system: a value type, so drawing numbers never
/// allocates, and its own algorithm, so a seed gives the same effect on every machine and runtime.
/// </summary>
public struct ParticleRandom
{
    private ulong state;

    public ParticleRandom(int seed) => state = (uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public uint NextUInt()
    {
        // splitmix64: every seed, zero included, gives a full-quality sequence.
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (uint)((z ^ (z >> 31)) >> 32);
    }

    /// <summary>From 0 (included) to 1 (excluded).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>From 0 to <paramref name="count"/> - 1.</summary>
    public int Index(int count) => (int)(NextUInt() * (ulong)count >> 32);

    public Vector3 OnUnitSphere()
    {
        float z = NextFloat() * 2f - 1f;
        float angle = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    public Vector3 InsideUnitSphere() => OnUnitSphere() * MathF.Cbrt(NextFloat());
}

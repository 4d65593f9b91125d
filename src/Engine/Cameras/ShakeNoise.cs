/*
 * Hashes the seed with the whole steps on either side of x and blends the two values, keeping no
 * state between calls.
 */
namespace Engine.Cameras;

/// <summary>Smooth, repeatable noise in −1..1: random values at whole steps, eased in between.</summary>
internal static class ShakeNoise
{
    public static float Sample(uint seed, float x)
    {
        float floor = MathF.Floor(x);
        int i = (int)floor;
        float f = x - floor;
        // Zero slope at f = 0 and f = 1 lets neighbouring steps join without a kink.
        float s = f * f * (3f - 2f * f);
        float a = Lattice(seed, i);
        float b = Lattice(seed, i + 1);
        return a + (b - a) * s;
    }

    private static float Lattice(uint seed, int i)
    {
        uint h = seed * 0x9E3779B1u ^ (uint)i * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        // The low 24 bits fit a float exactly: 0 gives -1, 0xFFFFFF about 1.
        return (h & 0xFFFFFF) * (2f / 0xFFFFFF) - 1f;
    }
}

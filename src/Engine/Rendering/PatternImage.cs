namespace Engine.Rendering;

/// <summary>
/// The masks behind <see cref="Pattern"/>: one tile per 0..1 of UV, one byte per pixel (255 = the
/// pattern colour), rows in increasing v. Edges are supersampled so the repeats stay clean when
/// they shrink with distance.
/// </summary>
public static class PatternImage
{
    private const int Samples = 4;

    public static byte[] Generate(Pattern pattern, int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 2);
        var pixels = new byte[size * size];
        if (pattern == Pattern.None)
            return pixels;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / Samples) / size;
                        float v = (y + (sy + 0.5f) / Samples) / size;
                        if (Covered(pattern, u, v))
                            hits++;
                    }
                }
                pixels[y * size + x] = (byte)((hits * 255 + Samples * Samples / 2) / (Samples * Samples));
            }
        }
        return pixels;
    }

    /// <summary>
    /// <paramref name="size"/> (a power of two) and every halving down to 1 x 1, one after the other:
    /// each pixel the mean of the four below it, rounded. Made here because a software renderer
    /// takes far longer to make a texture's mipmaps than this does.
    /// </summary>
    public static byte[] GenerateMipmapped(Pattern pattern, int size, out int levels)
    {
        if (!int.IsPow2(size))
            throw new ArgumentOutOfRangeException(nameof(size), size, "The size must be a power of two.");
        levels = int.Log2(size) + 1;
        var level = Generate(pattern, size);
        var chain = new byte[(4 * size * size - 1) / 3];
        level.CopyTo(chain, 0);
        int at = level.Length;
        for (int side = size; side > 1; side /= 2)
        {
            int below = at - side * side;
            int half = side / 2;
            for (int y = 0; y < half; y++)
            {
                for (int x = 0; x < half; x++)
                {
                    int i = below + 2 * y * side + 2 * x;
                    chain[at + y * half + x] = (byte)((chain[i] + chain[i + 1] + chain[i + side] + chain[i + side + 1] + 2) / 4);
                }
            }
            at += half * half;
        }
        return chain;
    }

    /// <summary>Whether the pattern colour covers a point of the tile (u, v in 0..1).</summary>
    public static bool Covered(Pattern pattern, float u, float v) => pattern switch
    {
        // Bands whose middle sits nearest v = 0, so the V's point that way.
        Pattern.Chevrons => Frac(v - MathF.Abs(u - 0.5f)) < 0.45f,
        Pattern.Stripes => Frac(v) < 0.5f,
        Pattern.Checker => ((int)MathF.Floor(u * 2f) + (int)MathF.Floor(v * 2f)) % 2 == 0,
        _ => false,
    };

    private static float Frac(float x) => x - MathF.Floor(x);
}

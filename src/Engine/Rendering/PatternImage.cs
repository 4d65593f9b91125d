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

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A sprite's triangles painted into premultiplied RGBA pixels on the processor, with
/// <c>samples</c> x <c>samples</c> coverage samples a pixel: the later triangle wins each sample, an
/// erasing one clears it, and a pixel is the mean of its samples. No graphics device is involved,
/// so it runs on any thread and the result only has to be uploaded.
/// </summary>
public static class SpriteRasteriser
{
    /// <param name="aspect">Width over height of the box the sprite's parts are drawn in.</param>
    /// <param name="pixels">At least width x height x 4 bytes.</param>
    /// <param name="bottomUp">Rows from the drawing's bottom first, as a render texture stores them.</param>
    public static void Rasterise(IReadOnlyList<SpriteTriangle> triangles, float aspect, int width, int height, int samples,
                                 Span<byte> pixels, bool bottomUp)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(samples, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixels.Length, width * height * 4);

        int sampleWidth = width * samples;
        var scale = new Vector2(width / aspect, height) * samples;
        var placed = new Placed[triangles.Count];
        for (int i = 0; i < placed.Length; i++)
            placed[i] = new Placed(triangles[i], scale);

        // One pixel row of samples at a time: 0 is empty, 1 + shade a painted sample.
        var band = new ushort[sampleWidth * samples];
        int perPixel = samples * samples;
        for (int py = 0; py < height; py++)
        {
            Array.Clear(band);
            for (int sub = 0; sub < samples; sub++)
            {
                float y = py * samples + sub + 0.5f;
                var row = band.AsSpan(sub * sampleWidth, sampleWidth);
                foreach (ref readonly var t in placed.AsSpan())
                {
                    if (y < t.MinY || y >= t.MaxY || !t.Span(y, out float left, out float right))
                        continue;
                    // Samples whose centres fall in [left, right).
                    int from = Math.Max(0, (int)MathF.Ceiling(left - 0.5f));
                    int to = Math.Min(sampleWidth, (int)MathF.Ceiling(right - 0.5f));
                    if (from < to)
                        row[from..to].Fill(t.Value);
                }
            }

            int outRow = bottomUp ? height - 1 - py : py;
            var line = pixels.Slice(outRow * width * 4, width * 4);
            for (int px = 0; px < width; px++)
            {
                int painted = 0, shade = 0;
                for (int sub = 0; sub < samples; sub++)
                {
                    var cell = band.AsSpan(sub * sampleWidth + px * samples, samples);
                    foreach (ushort v in cell)
                    {
                        if (v == 0)
                            continue;
                        painted++;
                        shade += v - 1;
                    }
                }
                byte c = (byte)((shade + perPixel / 2) / perPixel);
                line[px * 4] = c;
                line[px * 4 + 1] = c;
                line[px * 4 + 2] = c;
                line[px * 4 + 3] = (byte)((painted * 255 + perPixel / 2) / perPixel);
            }
        }
    }

    private readonly struct Placed
    {
        public readonly Vector2 A, B, C;
        public readonly float MinY, MaxY;
        public readonly ushort Value;

        public Placed(in SpriteTriangle t, Vector2 scale)
        {
            A = t.A * scale;
            B = t.B * scale;
            C = t.C * scale;
            MinY = MathF.Min(A.Y, MathF.Min(B.Y, C.Y));
            MaxY = MathF.Max(A.Y, MathF.Max(B.Y, C.Y));
            Value = t.Erase ? (ushort)0 : (ushort)(1 + MathF.Round(Math.Clamp(t.Shade, 0f, 1f) * 255f));
        }

        /// <summary>Where the row at <paramref name="y"/> crosses the triangle.</summary>
        public bool Span(float y, out float left, out float right)
        {
            left = float.MaxValue;
            right = float.MinValue;
            Cross(A, B, y, ref left, ref right);
            Cross(B, C, y, ref left, ref right);
            Cross(C, A, y, ref left, ref right);
            return left < right;
        }

        private static void Cross(Vector2 p, Vector2 q, float y, ref float left, ref float right)
        {
            // Half-open in y, so a row through a shared vertex is counted once per edge pair.
            if (p.Y == q.Y || y < MathF.Min(p.Y, q.Y) || y >= MathF.Max(p.Y, q.Y))
                return;
            float x = p.X + (y - p.Y) / (q.Y - p.Y) * (q.X - p.X);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
    }
}

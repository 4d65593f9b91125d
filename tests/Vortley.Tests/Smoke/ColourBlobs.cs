namespace Vortley.Tests.Smoke;

/// <summary>A patch of touching pixels of one colour family: its centre and size, in image pixels.</summary>
public readonly record struct Blob(float X, float Y, int Pixels, int Top, int Bottom);

/// <summary>Finds the patches of a colour in a screenshot, so a figure can be followed from frame to frame.</summary>
public static class ColourBlobs
{
    /// <summary>Every 4-connected patch of pixels that <paramref name="matches"/> with at least <paramref name="minPixels"/>, largest first.</summary>
    public static List<Blob> Find(int width, int height, byte[] rgba, Func<byte, byte, byte, bool> matches, int minPixels)
    {
        var inside = new bool[width * height];
        for (int i = 0; i < inside.Length; i++)
            inside[i] = matches(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]);

        var blobs = new List<Blob>();
        var stack = new Stack<int>();
        for (int start = 0; start < inside.Length; start++)
        {
            if (!inside[start])
                continue;
            inside[start] = false;
            stack.Push(start);
            long sumX = 0, sumY = 0;
            int count = 0, top = int.MaxValue, bottom = -1;
            while (stack.Count > 0)
            {
                int p = stack.Pop();
                int x = p % width, y = p / width;
                sumX += x;
                sumY += y;
                count++;
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
                void Visit(int q)
                {
                    if (!inside[q])
                        return;
                    inside[q] = false;
                    stack.Push(q);
                }
                if (x > 0) Visit(p - 1);
                if (x < width - 1) Visit(p + 1);
                if (y > 0) Visit(p - width);
                if (y < height - 1) Visit(p + width);
            }
            if (count >= minPixels)
                blobs.Add(new Blob((float)sumX / count, (float)sumY / count, count, top, bottom));
        }
        blobs.Sort((a, b) => b.Pixels.CompareTo(a.Pixels));
        return blobs;
    }

    public static List<Blob> Find(PngImage png, Func<byte, byte, byte, bool> matches, int minPixels) =>
        Find(png.Width, png.Height, png.Rgba, matches, minPixels);
}

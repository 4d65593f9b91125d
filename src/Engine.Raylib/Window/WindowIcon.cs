using Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Window;

/// <summary>Gives the window its icon from a PNG, in the sizes a desktop shows (title bar, task bar, switcher).</summary>
internal static unsafe class WindowIcon
{
    private static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    public static void Set(byte[] png, Logger log)
    {
        var source = LoadImageFromMemory(".png", png);
        if (source.Width <= 0 || source.Height <= 0)
        {
            log.Warning("The window icon could not be read; the window keeps the desktop's default.");
            return;
        }
        // The window library wants 32-bit RGBA; each size scaled down here looks better than one scaled by the desktop.
        var images = stackalloc Image[Sizes.Length];
        int count = 0;
        try
        {
            foreach (int size in Sizes)
            {
                if (size > source.Width)
                    break;
                var image = ImageCopy(source);
                ImageResize(ref image, size, size);
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images[count++] = image;
            }
            if (count > 0)
                SetWindowIcons(images, count);
        }
        finally
        {
            for (int i = 0; i < count; i++)
                UnloadImage(images[i]);
            UnloadImage(source);
        }
    }
}

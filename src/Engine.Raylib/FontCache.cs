using Engine.Logging;
using Engine.Raylib.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The UI faces (Inter Regular and Bold), loaded on first use: fonts become GPU textures, so they
/// can only be made once the window exists. Each face has a few atlas sizes and text is drawn from
/// the nearest one, so an atlas is never minified by much more than 1.7 and bilinear filtering keeps
/// it smooth without mipmaps (which a software renderer takes tens of milliseconds to make per
/// atlas). Each atlas is made the first time text of its size is drawn, or one a frame by
/// <see cref="PrepareOne"/>; the largest, whose advances lay text out, is made first.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    // Largest first; layout metrics come from the largest, so they do not depend on the size drawn.
    private static readonly int[] AtlasSizes = [128, 64, 36, 20];

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Logger log;
    private readonly Face regular = new("Regular");
    private readonly Face bold = new("Bold");
    private FontMetrics? regularMetrics;
    private FontMetrics? boldMetrics;

    public FontCache(Logger log) => this.log = log;

    /// <summary>The face's largest atlas.</summary>
    public Font Get(bool isBold) => Atlas(isBold ? bold : regular, 0);

    /// <summary>The atlas to draw text of the given pixel size from: the smallest that is not much smaller than the text.</summary>
    public Font Get(bool isBold, float pixelSize)
    {
        var face = isBold ? bold : regular;
        for (int i = AtlasSizes.Length - 1; i > 0; i--)
        {
            if (pixelSize <= AtlasSizes[i] * 1.15f)
                return Atlas(face, i);
        }
        return Atlas(face, 0);
    }

    /// <summary>
    /// Makes one atlas not made yet, if any is left: called between frames once the first is on the
    /// screen, so the sizes a later scene draws are ready before it comes.
    /// </summary>
    public bool PrepareOne()
    {
        foreach (var face in (ReadOnlySpan<Face>)[regular, bold])
        {
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                if (face.Atlases[i] == null)
                {
                    Atlas(face, i);
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Advances and baseline of a face, for layout that matches the drawing.</summary>
    public FontMetrics Metrics(bool isBold) => isBold
        ? boldMetrics ??= new FontMetrics(Get(true))
        : regularMetrics ??= new FontMetrics(Get(false));

    public void Dispose()
    {
        Unload(regular.Atlases);
        Unload(bold.Atlases);
        regular.Clear();
        bold.Clear();
        regularMetrics = boldMetrics = null;
    }

    private sealed class Face(string name)
    {
        public readonly string Name = name;
        public readonly Font?[] Atlases = new Font?[AtlasSizes.Length];
        public bool Missing;

        public void Clear()
        {
            Array.Clear(Atlases);
            Missing = false;
        }
    }

    private Font Atlas(Face face, int index)
    {
        if (face.Atlases[index] is { } loaded)
            return loaded;
        var font = face.Missing ? GetFontDefault() : Load(face, AtlasSizes[index]);
        face.Atlases[index] = font;
        return font;
    }

    private Font Load(Face face, int atlasSize)
    {
        // Read where the resource lies in the loaded assembly: no copy of the file on the heap.
        using var stream = InterFontFile.OpenResource(InterFontFile.ResourceName(face.Name));
        if (stream == null)
        {
            face.Missing = true;
            log.Warning($"Inter {face.Name} font is not among {typeof(InterFontFile).Assembly.GetName().Name}'s resources; text falls back to the built-in pixel font.");
            return GetFontDefault();
        }
        Font font;
        fixed (byte* type = ".ttf\0"u8)
        fixed (int* codepoints = Codepoints)
        {
            if (stream is UnmanagedMemoryStream mapped)
            {
                font = LoadFontFromMemory((sbyte*)type, mapped.PositionPointer, (int)mapped.Length, atlasSize, codepoints, Codepoints.Length);
            }
            else
            {
                var bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
                fixed (byte* data = bytes)
                    font = LoadFontFromMemory((sbyte*)type, data, bytes.Length, atlasSize, codepoints, Codepoints.Length);
            }
        }
        if (!IsFontValid(font))
        {
            log.Warning($"Inter {face.Name} font could not be loaded at {atlasSize} px; text falls back to the built-in pixel font.");
            return GetFontDefault();
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static void Unload(Font?[] fonts)
    {
        foreach (var f in fonts)
        {
            if (f is { } font && font.Texture.Id != GetFontDefault().Texture.Id)
                UnloadFont(font);
        }
    }

    // Printable ASCII, Latin-1 and Latin Extended-A, Cyrillic, plus the typographic marks texts tend to use.
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
            list.Add(c);
        for (int c = 160; c <= 0x17F; c++)
            list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606]);
        return [.. list];
    }
}

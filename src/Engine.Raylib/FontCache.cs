using Engine.Logging;
using Engine.Raylib.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The UI faces (Inter Regular and Bold), loaded on first use: fonts become GPU textures, so they
/// can only be made once the window exists. Each face is loaded at a few atlas sizes and text is
/// drawn from the nearest one: minifying one big atlas several times over lets mipmaps blend
/// neighbouring glyphs into small text.
/// </summary>
internal sealed class FontCache : IDisposable
{
    // Largest first; layout metrics come from the largest, so they do not depend on the size drawn.
    private static readonly int[] AtlasSizes = [128, 64, 36, 20];

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Logger log;
    private Font[]? regular;
    private Font[]? bold;
    private FontMetrics? regularMetrics;
    private FontMetrics? boldMetrics;

    public FontCache(Logger log) => this.log = log;

    /// <summary>The face's largest atlas.</summary>
    public Font Get(bool isBold) => Faces(isBold)[0];

    /// <summary>The atlas to draw text of the given pixel size from: the smallest that is not much smaller than the text.</summary>
    public Font Get(bool isBold, float pixelSize)
    {
        var faces = Faces(isBold);
        for (int i = faces.Length - 1; i > 0; i--)
        {
            if (pixelSize <= AtlasSizes[i] * 1.15f)
                return faces[i];
        }
        return faces[0];
    }

    /// <summary>Advances and baseline of a face, for layout that matches the drawing.</summary>
    public FontMetrics Metrics(bool isBold) => isBold
        ? boldMetrics ??= new FontMetrics(Get(true))
        : regularMetrics ??= new FontMetrics(Get(false));

    public void Dispose()
    {
        Unload(regular);
        Unload(bold);
        regular = bold = null;
        regularMetrics = boldMetrics = null;
    }

    private Font[] Faces(bool isBold) => isBold ? bold ??= LoadAll("Bold") : regular ??= LoadAll("Regular");

    private Font[] LoadAll(string face)
    {
        var ttf = ReadFace(face);
        var fonts = new Font[AtlasSizes.Length];
        for (int i = 0; i < fonts.Length; i++)
            fonts[i] = ttf == null ? GetFontDefault() : Load(face, ttf, AtlasSizes[i]);
        return fonts;
    }

    private byte[]? ReadFace(string face)
    {
        var ttf = InterFontFile.TryRead(face);
        if (ttf == null)
            log.Warning($"Inter {face} font is not among {typeof(InterFontFile).Assembly.GetName().Name}'s resources; text falls back to the built-in pixel font.");
        return ttf;
    }

    private Font Load(string face, byte[] ttf, int atlasSize)
    {
        var font = LoadFontFromMemory(".ttf", ttf, atlasSize, Codepoints, Codepoints.Length);
        if (!IsFontValid(font))
        {
            log.Warning($"Inter {face} font could not be loaded at {atlasSize} px; text falls back to the built-in pixel font.");
            return GetFontDefault();
        }
        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static void Unload(Font[]? fonts)
    {
        if (fonts == null)
            return;
        foreach (var f in fonts)
        {
            if (f.Texture.Id != GetFontDefault().Texture.Id)
                UnloadFont(f);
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

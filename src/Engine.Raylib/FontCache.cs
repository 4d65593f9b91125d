using Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The UI faces (Inter Regular and Bold), loaded on first use: fonts become GPU textures, so they
/// can only be made once the window exists.
/// </summary>
internal sealed class FontCache : IDisposable
{
    // Load at the largest size the UI draws and scale down: big titles stay sharp, small text smooth.
    private const int AtlasSize = 128;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Logger log;
    private Font? regular;
    private Font? bold;

    public FontCache(Logger log) => this.log = log;

    public Font Get(bool isBold) => isBold
        ? bold ??= Load("Bold")
        : regular ??= Load("Regular");

    public void Dispose()
    {
        Unload(regular);
        Unload(bold);
        regular = bold = null;
    }

    private Font Load(string face)
    {
        var path = Path.Combine(AppContext.BaseDirectory, InterFontFile.AssemblyFileName);
        byte[]? ttf;
        try
        {
            ttf = InterFontFile.TryRead(path, face);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or InvalidOperationException or EndOfStreamException)
        {
            log.Warning($"Could not read the Inter {face} font from {path}: {e.Message}");
            ttf = null;
        }
        if (ttf == null)
        {
            log.Warning($"Inter {face} font not found in {path}; text falls back to the built-in pixel font.");
            return GetFontDefault();
        }

        var font = LoadFontFromMemory(".ttf", ttf, AtlasSize, Codepoints, Codepoints.Length);
        if (!IsFontValid(font))
        {
            log.Warning($"Inter {face} font could not be loaded; text falls back to the built-in pixel font.");
            return GetFontDefault();
        }
        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static void Unload(Font? font)
    {
        if (font is { } f && f.Texture.Id != GetFontDefault().Texture.Id)
            UnloadFont(f);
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

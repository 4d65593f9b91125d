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
/// atlas). The glyphs of every atlas are rasterised and packed on worker threads from the moment
/// the cache is made; an atlas is uploaded the first time text of its size is drawn, or one a frame
/// by <see cref="PrepareOne"/>; the largest, whose advances lay text out, is needed first.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    // Largest first; layout metrics come from the largest, so they do not depend on the size drawn.
    private static readonly int[] AtlasSizes = [128, 64, 36, 20];

    private static readonly int[] Codepoints = BuildCodepoints();

    // raylib's own padding around each packed glyph.
    private const int GlyphPadding = 4;

    private readonly Logger log;
    private const string RegularFace = "Regular", BoldFace = "Bold";

    private readonly Face regular = new(RegularFace);
    private readonly Face bold = new(BoldFace);
    private FontMetrics? regularMetrics;
    private FontMetrics? boldMetrics;
    private uint? defaultFontTexture;

    // Rasterisations started before any cache exists, for the next cache made to take over.
    private static Task<Prepared?>[]? startedEarly;

    public FontCache(Logger log)
    {
        this.log = log;
        var started = Interlocked.Exchange(ref startedEarly, null) ?? StartRasterising();
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            regular.Preparing[i] = started[i];
            bold.Preparing[i] = started[AtlasSizes.Length + i];
        }
    }

    /// <summary>
    /// Starts rasterising every atlas now, before the window exists (the processor's part needs no
    /// GL): the window's creation takes long enough for the largest to be ready when text is first laid out.
    /// </summary>
    public static void StartEarly()
    {
        var started = StartRasterising();
        // Started twice before a cache took the first: the second set is the one kept, the first freed when done.
        if (Interlocked.Exchange(ref startedEarly, started) is { } unused)
            Free(unused);
    }

    private static Task<Prepared?>[] StartRasterising()
    {
        var started = new Task<Prepared?>[2 * AtlasSizes.Length];
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            int size = AtlasSizes[i];
            started[i] = Task.Run(() => Rasterise(RegularFace, size));
            started[AtlasSizes.Length + i] = Task.Run(() => Rasterise(BoldFace, size));
        }
        return started;
    }

    private static void Free(Task<Prepared?>[] started)
    {
        foreach (var task in started)
            _ = task.ContinueWith(static t => t.Result?.Free(), TaskContinuationOptions.OnlyOnRanToCompletion);
    }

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
        foreach (var face in (ReadOnlySpan<Face>)[regular, bold])
        {
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                // Shutting down: waiting the few milliseconds a rasterisation takes frees its memory.
                if (face.Preparing[i] is { } task && task.Wait(TimeSpan.FromSeconds(2)) && task.IsCompletedSuccessfully && task.Result is { } prepared)
                    prepared.Free();
                face.Preparing[i] = null;
            }
        }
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
        public readonly Task<Prepared?>?[] Preparing = new Task<Prepared?>?[AtlasSizes.Length];
        public bool Missing;

        public void Clear()
        {
            Array.Clear(Atlases);
            Missing = false;
        }
    }

    /// <summary>An atlas's glyphs and packed image, made off the main thread; only the upload is left.</summary>
    private sealed class Prepared(GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;

        public void Free()
        {
            UnloadImage(Atlas);
            UnloadFontData(Glyphs, Codepoints.Length);
            MemFree(Recs);
        }
    }

    private Font Atlas(Face face, int index)
    {
        if (face.Atlases[index] is { } loaded)
            return loaded;
        var font = face.Missing ? GetFontDefault() : Upload(face, index);
        face.Atlases[index] = font;
        return font;
    }

    // What raylib's own loader does, in two halves: the processor's part here, on any thread...
    private static Prepared? Rasterise(string face, int atlasSize)
    {
        using var stream = InterFontFile.OpenResource(InterFontFile.ResourceName(face));
        if (stream is not UnmanagedMemoryStream mapped)
            return null;
        GlyphInfo* glyphs;
        fixed (int* codepoints = Codepoints)
            glyphs = LoadFontData(mapped.PositionPointer, (int)mapped.Length, atlasSize, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs == null)
            return null;
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, Codepoints.Length, atlasSize, GlyphPadding, 0);
        Premultiply(atlas);
        // Each glyph keeps its own picture, cut from the atlas, as raylib's loader leaves it.
        for (int i = 0; i < Codepoints.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = ImageFromImage(atlas, recs[i]);
        }
        return new Prepared(glyphs, recs, atlas);
    }

    /// <summary>
    /// Glyphs are white with coverage in alpha; white times coverage makes them premultiplied, so text
    /// shares the UI's premultiplied blending and the batch is not flushed at every switch between the two.
    /// </summary>
    private static void Premultiply(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null)
            return;
        var pixels = new Span<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
        for (int i = 0; i < pixels.Length; i += 2)
            pixels[i] = pixels[i + 1];
    }

    /// <summary>Whether text from this font is premultiplied (ours) or straight (raylib's built-in fallback).</summary>
    public bool IsPremultiplied(Font font) => font.Texture.Id != (defaultFontTexture ??= GetFontDefault().Texture.Id);

    // ...and the upload, on the main thread once the window exists.
    private Font Upload(Face face, int index)
    {
        int atlasSize = AtlasSizes[index];
        Prepared? prepared = null;
        try
        {
            prepared = face.Preparing[index]?.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log.Warning($"Inter {face.Name} at {atlasSize} px could not be rasterised ahead ({e.Message}); loading it now.");
        }
        face.Preparing[index] = null;
        prepared ??= Rasterise(face.Name, atlasSize);
        if (prepared == null)
        {
            face.Missing = true;
            log.Warning($"Inter {face.Name} font could not be read from {typeof(InterFontFile).Assembly.GetName().Name}'s resources; text falls back to the built-in pixel font.");
            return GetFontDefault();
        }

        var font = new Font
        {
            BaseSize = atlasSize,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = LoadTextureFromImage(prepared.Atlas),
            Recs = prepared.Recs,
            Glyphs = prepared.Glyphs,
        };
        UnloadImage(prepared.Atlas);
        if (!IsFontValid(font))
        {
            log.Warning($"Inter {face.Name} font could not be loaded at {atlasSize} px; text falls back to the built-in pixel font.");
            UnloadFont(font);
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

using System.Numerics;
using System.Runtime.InteropServices;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.UI;

/// <summary>
/// Sprites rasterised once into textures and drawn from there. The pixels are painted on the
/// processor (<see cref="SpriteRasteriser"/>) with 4 x 4 samples a pixel: smooth edges without
/// window multisampling (not there on every machine), and without mipmaps or render-texture passes,
/// each of which makes a software renderer stall for milliseconds. Textures are sized to the next
/// power of two above the drawn size, so they are only ever minified by less than two, which
/// bilinear filtering handles. The texture holds premultiplied alpha, so erased holes leave no dark
/// fringes. Circles, rings and the corners of rounded panels come from here too.
/// A sprite first asked for gets a draft at once, one sample a pixel (sharp-edged, but cheap); its
/// smooth pixels are painted on a worker thread and <see cref="FinishDrafts"/> swaps them in, so a
/// new scene's first frame never waits for its sprites.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private const int Oversample = 4;
    private const int MinSide = 16;
    private const int MaxSide = 1024;

    // A disc filling its box: circles, and the corners (and, stretched, the inside) of rounded panels.
    private static readonly Sprite Disc = Sprite.Vector("disc", 1, SpritePart.Circle(new Vector2(0.5f, 0.5f), 0.5f));

    private sealed class Entry(Texture2D texture)
    {
        public Texture2D Texture = texture;
    }

    /// <summary>Smooth pixels painted off the main thread, in native memory until uploaded.</summary>
    private sealed class Painting(Entry entry, int width, int height)
    {
        public readonly Entry Entry = entry;
        public readonly int Width = width;
        public readonly int Height = height;
        public byte* Pixels;
    }

    private readonly Dictionary<(Sprite Sprite, int Side), Entry> cache = [];
    private readonly List<Task<Painting>> paintings = [];
    private readonly Dictionary<Sprite, Sprite> ringDrawings = [];

    public int Count => cache.Count;

    /// <summary>Sprites drawn from a draft so far, waiting for their smooth texture.</summary>
    public int DraftCount => paintings.Count;

    public Texture2D GetDisc(float diameter) => Get(Disc, diameter, diameter);

    /// <summary>A ring sprite as a drawing: a band from its hole to the edge of the box.</summary>
    public Texture2D GetRing(Sprite ring, float diameter)
    {
        if (!ringDrawings.TryGetValue(ring, out var drawing))
        {
            float inner = ring.InnerRadius * 0.5f;
            drawing = Sprite.Vector(ring.Name, 1, SpritePart.Arc(new Vector2(0.5f, 0.5f), (0.5f + inner) * 0.5f, 0.5f - inner, 0, 360));
            ringDrawings[ring] = drawing;
        }
        return Get(drawing, diameter, diameter);
    }

    /// <summary>A texture of the sprite good for drawing at the given size in pixels.</summary>
    public Texture2D Get(Sprite sprite, float width, float height)
    {
        // Needed resolution of the texture's long side.
        float boxWidth = MathF.Max(width, height * sprite.Aspect);
        float longest = sprite.Aspect >= 1 ? boxWidth : boxWidth / sprite.Aspect;
        int side = Math.Clamp((int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, (int)MathF.Ceiling(longest))), MinSide, MaxSide);
        if (!cache.TryGetValue((sprite, side), out var entry))
        {
            entry = Begin(sprite, side);
            cache[(sprite, side)] = entry;
        }
        return entry.Texture;
    }

    /// <summary>Once a frame: every smooth painting that is done replaces its draft.</summary>
    public void FinishDrafts()
    {
        for (int i = paintings.Count - 1; i >= 0; i--)
        {
            var task = paintings[i];
            if (!task.IsCompleted)
                continue;
            paintings.RemoveAt(i);
            // A painting that failed leaves its draft in place.
            if (!task.IsCompletedSuccessfully)
                continue;
            var painting = task.Result;
            // The draft was drawn this frame from the batch already sent; it can go.
            Rlgl.DrawRenderBatchActive();
            UnloadTexture(painting.Entry.Texture);
            painting.Entry.Texture = Upload(painting.Pixels, painting.Width, painting.Height);
            NativeMemory.Free(painting.Pixels);
        }
    }

    public void Dispose()
    {
        foreach (var task in paintings)
        {
            // Shutting down: the few milliseconds a painting takes are worth not leaking it.
            if (task.Wait(TimeSpan.FromSeconds(1)) && task.IsCompletedSuccessfully)
                NativeMemory.Free(task.Result.Pixels);
        }
        paintings.Clear();
        foreach (var entry in cache.Values)
            UnloadTexture(entry.Texture);
        cache.Clear();
    }

    private Entry Begin(Sprite sprite, int side)
    {
        // The long side gets the full resolution.
        int width = sprite.Aspect >= 1 ? side : Math.Max(1, (int)MathF.Round(side * sprite.Aspect));
        int height = sprite.Aspect >= 1 ? Math.Max(1, (int)MathF.Round(side / sprite.Aspect)) : side;
        // Tessellated here, on the main thread, before the worker reads the triangles.
        var triangles = sprite.Triangles;
        float aspect = sprite.Aspect;
        var draft = Paint(triangles, aspect, width, height, samples: 1);
        var entry = new Entry(Upload(draft, width, height));
        NativeMemory.Free(draft);
        paintings.Add(Task.Run(() => new Painting(entry, width, height) { Pixels = Paint(triangles, aspect, width, height, Oversample) }));
        return entry;
    }

    // Native, so a big sprite's pixels are no large object.
    private static byte* Paint(IReadOnlyList<SpriteTriangle> triangles, float aspect, int width, int height, int samples)
    {
        int bytes = width * height * 4;
        var pixels = (byte*)NativeMemory.Alloc((nuint)bytes);
        // Stored bottom-up, as raylib keeps render textures: the renderer draws sprites flipped.
        SpriteRasteriser.Rasterise(triangles, aspect, width, height, samples, new Span<byte>(pixels, bytes), bottomUp: true);
        return pixels;
    }

    private static Texture2D Upload(byte* pixels, int width, int height)
    {
        var image = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = LoadTextureFromImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}

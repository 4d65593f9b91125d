using System.Numerics;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.UI;

/// <summary>
/// Sprites rasterised once into textures and drawn from there. Each is drawn at four times the size
/// of its texture and halved twice with bilinear copies, which averages every 4 x 4 block: smooth
/// edges without window multisampling (not there on every machine) and without mipmaps, whose
/// generation costs a software renderer tens of milliseconds a texture. Textures are sized to the
/// next power of two above the drawn size, so they are only ever minified by less than two, which
/// bilinear filtering handles. The texture holds premultiplied alpha, so erased holes leave no dark
/// fringes. Circles, rings and the corners of rounded panels come from here too.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private const int Oversample = 4;
    private const int MinSide = 16;
    private const int MaxSide = 1024;
    // The drawing's render texture stays within this; the largest sprites get two samples a side.
    private const int MaxDrawingSide = 2048;

    // GL blend constants for the erasing parts: destination times one minus source alpha.
    private const int GlZero = 0;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    // A disc filling its box: circles, and the corners (and, stretched, the inside) of rounded panels.
    private static readonly Sprite Disc = Sprite.Vector("disc", 1, SpritePart.Circle(new Vector2(0.5f, 0.5f), 0.5f));

    private readonly Dictionary<(Sprite Sprite, int Side), RenderTexture2D> cache = [];
    private readonly Dictionary<Sprite, Sprite> ringDrawings = [];

    public int Count => cache.Count;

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
        if (!cache.TryGetValue((sprite, side), out var target))
        {
            target = Rasterise(sprite, side);
            cache[(sprite, side)] = target;
        }
        return target.Texture;
    }

    public void Dispose()
    {
        foreach (var target in cache.Values)
            UnloadRenderTexture(target);
        cache.Clear();
    }

    private static RenderTexture2D Rasterise(Sprite sprite, int side)
    {
        // The long side gets the full resolution.
        int width = sprite.Aspect >= 1 ? side : Math.Max(1, (int)MathF.Round(side * sprite.Aspect));
        int height = sprite.Aspect >= 1 ? Math.Max(1, (int)MathF.Round(side / sprite.Aspect)) : side;
        int samples = Math.Max(1, Math.Min(Oversample, MaxDrawingSide / side));
        var target = Draw(sprite, width * samples, height * samples);
        for (; samples > 1; samples /= 2)
        {
            var half = Halve(target, width * samples / 2, height * samples / 2);
            UnloadRenderTexture(target);
            target = half;
        }
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    private static RenderTexture2D Draw(Sprite sprite, int width, int height)
    {
        var target = LoadRenderTexture(width, height);
        var scale = new Vector2(width / sprite.Aspect, height);

        BeginTextureMode(target);
        ClearBackground(new Color(0, 0, 0, 0));
        // Parts are authored in either winding; nothing may be culled.
        Rlgl.DisableBackfaceCulling();
        bool erasing = false;
        var triangles = sprite.Triangles;
        for (int i = 0; i < triangles.Count; i++)
        {
            var t = triangles[i];
            if (t.Erase != erasing)
            {
                erasing = t.Erase;
                if (erasing)
                {
                    Rlgl.SetBlendFactors(GlZero, GlOneMinusSrcAlpha, GlFuncAdd);
                    BeginBlendMode(BlendMode.Custom);
                }
                else
                {
                    EndBlendMode();
                }
            }
            byte shade = (byte)MathF.Round(Math.Clamp(t.Shade, 0f, 1f) * 255f);
            DrawTriangleAnyWinding(t.A * scale, t.B * scale, t.C * scale, new Color(shade, shade, shade, (byte)255));
        }
        if (erasing)
            EndBlendMode();
        EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        return target;
    }

    /// <summary>
    /// A copy at half the size: each pixel's centre falls on the corner between four source texels,
    /// so the bilinear sample is their plain average.
    /// </summary>
    private static RenderTexture2D Halve(RenderTexture2D source, int width, int height)
    {
        SetTextureFilter(source.Texture, TextureFilter.Bilinear);
        var target = LoadRenderTexture(width, height);
        BeginTextureMode(target);
        ClearBackground(new Color(0, 0, 0, 0));
        // Premultiplied over a cleared target is a straight copy.
        BeginBlendMode(BlendMode.AlphaPremultiply);
        // Both are stored bottom-up; the flipped source keeps the copy the same way round.
        DrawTexturePro(source.Texture, new Rectangle(0, 0, source.Texture.Width, -source.Texture.Height),
                       new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        EndBlendMode();
        EndTextureMode();
        return target;
    }

    private static void DrawTriangleAnyWinding(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross == 0)
            return;
        // Counter-clockwise on the screen, as raylib wants it (y points down).
        if (cross < 0)
            DrawTriangle(a, b, c, color);
        else
            DrawTriangle(a, c, b, color);
    }
}

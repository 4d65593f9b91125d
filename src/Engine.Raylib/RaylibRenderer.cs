using System.Numerics;
using Engine.Logging;
using Engine.Raylib.UI;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Drawing;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Engine.Rendering.Color;
using NativeColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws a frame between the host's BeginDrawing and EndDrawing: clear to the camera's background,
/// the 3D world, then every canvas over it.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    public static readonly EngineColor DefaultBackground = new(0.16f, 0.16f, 0.16f);

    private readonly FontCache fonts;
    private int framesDrawn;
    private bool fontsPrepared;
    private readonly RaylibTextMeasurer measurer;
    private readonly SpriteTextures sprites = new();
    private readonly UiDrawList drawList = new();
    private readonly World.WorldRenderer world = new();

    public RaylibRenderer(Logger log)
    {
        fonts = new FontCache(log);
        measurer = new RaylibTextMeasurer(fonts);
    }

    /// <summary>Metrics of the font as drawn here; the runtime lays texts out with it once drawing starts.</summary>
    public ITextMeasurer TextMeasurer => measurer;

    /// <summary>The world pass, for its figures (draw calls, what it drew).</summary>
    public World.WorldRenderer World => world;

    public void Draw(EngineRuntime runtime)
    {
        if (runtime.UI.TextMeasurer != measurer)
            runtime.UI.TextMeasurer = measurer;
        var camera = runtime.FindFirstObjectByType<Camera>();
        // The window has no use for a see-through clear; screenshots would come out transparent.
        ClearBackground(ToNative((camera?.BackgroundColor ?? DefaultBackground).WithAlpha(1f)));
        if (camera?.SkyColor is EngineColor sky)
            DrawSky(camera, sky);
        Draw3D(runtime, camera);
        DrawUI(runtime);
        Effects.ParticleDrawer.DrawUi(runtime);
        if (runtime.DebugLines.Count > 0)
            runtime.DebugLines.ForEachLive(this, DrawDebugLine);
        sprites.FinishDrafts();
        // The first frame waits for nothing it does not draw; later ones make the rest of the fonts.
        if (framesDrawn++ > 0 && !fontsPrepared)
            fontsPrepared = !fonts.PrepareOne();
    }

    private static readonly Action<RaylibRenderer, Engine.Diagnostics.DebugLines.Line> DrawDebugLine =
        static (_, line) => DrawLineEx(line.From, line.To, 2f, ToNative(line.Color));

    public void Dispose()
    {
        sprites.Dispose();
        world.Dispose();
        fonts.Dispose();
    }

    /// <summary>Loads the fonts now, so the first frames do not stall on it (and game time does not jump).</summary>
    public void Preload()
    {
        fonts.Metrics(isBold: false);
        fonts.Metrics(isBold: true);
    }

    // Screen-wide bands behind the world; raylib batches them into one draw. The clear has already
    // painted the horizon colour, so bands that are all horizon (the whole sky when the camera looks
    // down past it) are left out: a software renderer pays for every pixel of a full-screen band.
    private static void DrawSky(Camera camera, EngineColor zenith)
    {
        var horizon = camera.BackgroundColor.WithAlpha(1f);
        zenith = zenith.WithAlpha(1f);
        var size = camera.Runtime.ScreenSize;
        int width = (int)MathF.Ceiling(size.X);
        float bandHeight = size.Y / SkyGradient.Bands;
        var nativeHorizon = ToNative(horizon);
        var top = SkyGradient.AtRow(camera, 0f, horizon, zenith);
        for (int i = 0; i < SkyGradient.Bands; i++)
        {
            float y0 = i * bandHeight;
            float y1 = (i + 1) * bandHeight;
            var bottom = SkyGradient.AtRow(camera, y1, horizon, zenith);
            var nativeTop = ToNative(top);
            var nativeBottom = ToNative(bottom);
            if (!SameColor(nativeTop, nativeHorizon) || !SameColor(nativeBottom, nativeHorizon))
                DrawRectangleGradientV(0, (int)y0, width, (int)MathF.Ceiling(y1) - (int)y0, nativeTop, nativeBottom);
            top = bottom;
        }
    }

    private void Draw3D(EngineRuntime runtime, Camera? camera)
    {
        if (camera != null)
            world.Draw(runtime);
    }

    private void DrawUI(EngineRuntime runtime)
    {
        drawList.Build(runtime, runtime.ScreenSize);
        var commands = drawList.Commands;
        bool premultiplied = false;
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            bool isText = command.Kind == UiDrawKind.Text;
            var font = isText ? fonts.Get(command.Bold, command.FontSize) : default;
            // Shapes and our glyph atlases are premultiplied; only raylib's fallback font is not.
            bool wantPremultiplied = !isText || fonts.IsPremultiplied(font);
            if (wantPremultiplied != premultiplied)
            {
                if (wantPremultiplied)
                    BeginBlendMode(BlendMode.AlphaPremultiply);
                else
                    EndBlendMode();
                premultiplied = wantPremultiplied;
            }
            if (isText)
                DrawTextRun(command, font, wantPremultiplied);
            else
                DrawShape(command);
        }
        if (premultiplied)
            EndBlendMode();
    }

    private void DrawShape(in UiDrawCommand command)
    {
        var r = command.Rect;
        var tint = Premultiplied(command.Color);
        float fill = command.FillAmount;
        switch (command.Kind)
        {
            case UiDrawKind.Rectangle:
                DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), tint);
                return;
            case UiDrawKind.Sprite:
                DrawSprite(command, tint);
                return;
        }

        // Round shapes are clipped rather than squeezed, so a part-filled bar keeps its left end.
        bool clip = fill < 1f;
        if (clip)
        {
            int left = (int)MathF.Floor(r.X);
            int top = (int)MathF.Floor(r.Y);
            BeginScissorMode(left, top, (int)MathF.Ceiling(r.X + r.Width * fill) - left, (int)MathF.Ceiling(r.Y + r.Height) - top);
        }

        float diameter = MathF.Min(r.Width, r.Height);
        var square = new Rectangle(r.Center.X - diameter * 0.5f, r.Center.Y - diameter * 0.5f, diameter, diameter);
        switch (command.Kind)
        {
            case UiDrawKind.RoundedRectangle:
                DrawRoundedPanel(r, Math.Clamp(command.CornerRadius, 0f, diameter * 0.5f), tint);
                break;
            case UiDrawKind.Circle:
                DrawWhole(sprites.GetDisc(diameter), square, tint);
                break;
            case UiDrawKind.Ring:
                DrawWhole(sprites.GetRing(command.Sprite!, diameter), square, tint);
                break;
        }

        if (clip)
            EndScissorMode();
    }

    // Nine pieces from one disc texture: its quarters for the corners, its solid middle stretched over
    // the rest, so the whole panel is one texture and one batch.
    private void DrawRoundedPanel(PixelRect r, float radius, NativeColor tint)
    {
        if (radius < 0.5f)
        {
            DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), tint);
            return;
        }
        var disc = sprites.GetDisc(radius * 2f);
        float half = disc.Width * 0.5f;
        float x0 = r.X, x1 = r.X + radius, x2 = r.X + r.Width - radius, x3 = r.X + r.Width;
        float y0 = r.Y, y1 = r.Y + radius, y2 = r.Y + r.Height - radius, y3 = r.Y + r.Height;
        // Source rectangles in texture pixels. The render texture is stored bottom-up: the drawing's top half
        // is the texture's upper rows, and a negative height flips each piece the right way.
        Piece(disc, 0, half, half, -half, x0, y0, x1, y1, tint);
        Piece(disc, half, half, half, -half, x2, y0, x3, y1, tint);
        Piece(disc, 0, 0, half, -half, x0, y2, x1, y3, tint);
        Piece(disc, half, 0, half, -half, x2, y2, x3, y3, tint);
        var middle = (X: half - 1f, Y: half - 1f, Size: 2f);
        Piece(disc, middle.X, middle.Y, middle.Size, middle.Size, x1, y0, x2, y3, tint);
        Piece(disc, middle.X, middle.Y, middle.Size, middle.Size, x0, y1, x1, y2, tint);
        Piece(disc, middle.X, middle.Y, middle.Size, middle.Size, x2, y1, x3, y2, tint);
    }

    private static void Piece(Texture2D texture, float sx, float sy, float sw, float sh, float left, float top, float right, float bottom, NativeColor tint)
    {
        if (right <= left || bottom <= top)
            return;
        DrawTexturePro(texture, new Rectangle(sx, sy, sw, sh), new Rectangle(left, top, right - left, bottom - top), Vector2.Zero, 0f, tint);
    }

    private static void DrawWhole(Texture2D texture, Rectangle dest, NativeColor tint) =>
        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), dest, Vector2.Zero, 0f, tint);

    private void DrawSprite(in UiDrawCommand command, NativeColor tint)
    {
        var r = command.Rect;
        var texture = sprites.Get(command.Sprite!, r.Width, r.Height);
        float fill = command.FillAmount;
        float w = texture.Width;
        float h = texture.Height;
        // Render textures are stored bottom-up: a negative height turns them the right way; mirroring turns them again.
        var source = new Rectangle(
            command.MirrorX ? w * (1f - fill) : 0f,
            0f,
            (command.MirrorX ? -w : w) * fill,
            command.MirrorY ? h : -h);
        DrawTexturePro(texture, source, new Rectangle(r.X, r.Y, r.Width * fill, r.Height), Vector2.Zero, 0f, tint);
    }

    private void DrawTextRun(in UiDrawCommand command, Font font, bool premultiplied)
    {
        float size = command.FontSize;
        var metrics = fonts.Metrics(command.Bold);
        var color = premultiplied ? Premultiplied(command.Color) : ToNative(command.Color);
        float scale = size / metrics.BaseSize;
        // Whole pixels at the start keep glyph edges from smearing across two texels. Advances come from
        // the metrics the layout used, whichever atlas the glyphs are taken from.
        float x = MathF.Round(command.Rect.X);
        float y = MathF.Round(command.Rect.Y);
        foreach (char c in command.Characters)
        {
            if (c != ' ' && c != '\t')
                DrawTextCodepoint(font, c, new Vector2(x, y), size, color);
            x += metrics.AdvanceAtBase(c) * scale;
        }
    }

    private static bool SameColor(NativeColor a, NativeColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    // The premultiplied blend wants the tint premultiplied as well.
    private static NativeColor Premultiplied(EngineColor c) => ToNative(new EngineColor(c.R * c.A, c.G * c.A, c.B * c.A, c.A));

    private static NativeColor ToNative(EngineColor c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));
}

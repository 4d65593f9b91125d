using System.Numerics;
using Engine.Logging;
using Engine.Raylib.UI;
using Engine.Rendering;
using Engine.UI;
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
    private readonly RaylibTextMeasurer measurer;
    private readonly SpriteTextures sprites = new();
    private readonly UiDrawList drawList = new();

    public RaylibRenderer(Logger log)
    {
        fonts = new FontCache(log);
        measurer = new RaylibTextMeasurer(fonts);
    }

    /// <summary>Metrics of the font as drawn here; the runtime lays texts out with it once drawing starts.</summary>
    public ITextMeasurer TextMeasurer => measurer;

    public void Draw(EngineRuntime runtime)
    {
        if (runtime.UI.TextMeasurer != measurer)
            runtime.UI.TextMeasurer = measurer;
        var camera = runtime.FindFirstObjectByType<Camera>();
        // The window has no use for a see-through clear; screenshots would come out transparent.
        ClearBackground(ToNative((camera?.BackgroundColor ?? DefaultBackground).WithAlpha(1f)));
        Draw3D(runtime, camera);
        DrawUI(runtime);
    }

    public void Dispose()
    {
        sprites.Dispose();
        fonts.Dispose();
    }

    /// <summary>Loads the fonts now, so the first frames do not stall on it (and game time does not jump).</summary>
    public void Preload()
    {
        fonts.Metrics(isBold: false);
        fonts.Metrics(isBold: true);
    }

    /// <summary>The world pass goes here once the engine has meshes to draw.</summary>
    private static void Draw3D(EngineRuntime runtime, Camera? camera)
    {
        _ = runtime;
        _ = camera;
    }

    private void DrawUI(EngineRuntime runtime)
    {
        drawList.Build(runtime, runtime.ScreenSize);
        var commands = drawList.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            switch (command.Kind)
            {
                case UiDrawKind.Text:
                    DrawTextRun(command);
                    break;
                case UiDrawKind.Sprite:
                    DrawSprite(command);
                    break;
                default:
                    DrawShape(command);
                    break;
            }
        }
    }

    private static void DrawShape(in UiDrawCommand command)
    {
        var r = command.Rect;
        var color = ToNative(command.Color);
        float fill = command.FillAmount;
        if (command.Kind == UiDrawKind.Rectangle)
        {
            DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), color);
            return;
        }

        // Rounded shapes are clipped rather than squeezed, so a part-filled bar keeps its left end.
        bool clip = fill < 1f;
        if (clip)
        {
            int left = (int)MathF.Floor(r.X);
            int top = (int)MathF.Floor(r.Y);
            BeginScissorMode(left, top, (int)MathF.Ceiling(r.X + r.Width * fill) - left, (int)MathF.Ceiling(r.Y + r.Height) - top);
        }

        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        switch (command.Kind)
        {
            case UiDrawKind.RoundedRectangle:
                var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
                float roundness = Math.Clamp(2f * command.CornerRadius / MathF.Min(r.Width, r.Height), 0f, 1f);
                int corner = Math.Clamp((int)(command.CornerRadius / 2f), 4, 32);
                if (roundness > 0f)
                    DrawRectangleRounded(rect, roundness, corner, color);
                else
                    DrawRectangleRec(rect, color);
                break;
            case UiDrawKind.Circle:
                DrawCircleSector(r.Center, radius, 0f, 360f, CircleSegments(radius), color);
                break;
            case UiDrawKind.Ring:
                DrawRing(r.Center, radius * command.InnerRadius, radius, 0f, 360f, CircleSegments(radius), color);
                break;
        }

        if (clip)
            EndScissorMode();
    }

    private static int CircleSegments(float radius) => Math.Clamp((int)radius, 24, 128);

    private void DrawSprite(in UiDrawCommand command)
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
        var dest = new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
        var c = command.Color;
        // The texture holds premultiplied alpha, so the tint is premultiplied too.
        var tint = ToNative(new EngineColor(c.R * c.A, c.G * c.A, c.B * c.A, c.A));
        BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        EndBlendMode();
    }

    private void DrawTextRun(in UiDrawCommand command)
    {
        float size = command.FontSize;
        var font = fonts.Get(command.Bold, size);
        var metrics = fonts.Metrics(command.Bold);
        var color = ToNative(command.Color);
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

    private static NativeColor ToNative(EngineColor c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));
}

using System.Numerics;
using Engine.Logging;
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

    // Line advance as a multiple of the font size.
    private const float LineSpacing = 1.2f;

    private readonly FontCache fonts;
    private readonly UiDrawList drawList = new();
    private readonly World.WorldRenderer world = new();

    public RaylibRenderer(Logger log) => fonts = new FontCache(log);

    public void Draw(EngineRuntime runtime)
    {
        var camera = runtime.FindFirstObjectByType<Camera>();
        // The window has no use for a see-through clear; screenshots would come out transparent.
        ClearBackground(ToNative((camera?.BackgroundColor ?? DefaultBackground).WithAlpha(1f)));
        Draw3D(runtime, camera);
        DrawUI(runtime);
    }

    public void Dispose()
    {
        world.Dispose();
        fonts.Dispose();
    }

    /// <summary>Loads the fonts now, so the first frames do not stall on it (and game time does not jump).</summary>
    public void Preload()
    {
        fonts.Get(isBold: false);
        fonts.Get(isBold: true);
    }

    private void Draw3D(EngineRuntime runtime, Camera? camera)
    {
        if (camera != null)
            world.Draw(runtime);
    }

    private void DrawUI(EngineRuntime runtime)
    {
        drawList.Build(runtime, runtime.ScreenSize);
        foreach (var command in drawList.Commands)
        {
            if (command.Kind == UiDrawKind.Text)
                DrawText(command);
            else
                DrawShape(command);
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

        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (command.Kind == UiDrawKind.RoundedRectangle)
        {
            float shortSide = MathF.Min(r.Width, r.Height);
            float roundness = Math.Clamp(2f * command.CornerRadius / shortSide, 0f, 1f);
            int segments = Math.Clamp((int)(command.CornerRadius / 2f), 4, 32);
            if (roundness > 0f)
                DrawRectangleRounded(rect, roundness, segments, color);
            else
                DrawRectangleRec(rect, color);
        }
        else
        {
            float radius = MathF.Min(r.Width, r.Height) * 0.5f;
            int segments = Math.Clamp((int)radius, 24, 128);
            DrawCircleSector(r.Center, radius, 0f, 360f, segments, color);
        }

        if (clip)
            EndScissorMode();
    }

    private void DrawText(in UiDrawCommand command)
    {
        var text = (Text)command.Source;
        var font = fonts.Get(text.Bold);
        var color = ToNative(command.Color);
        float size = command.FontSize;
        float lineAdvance = size * LineSpacing;
        var lines = text.Value.Split('\n');
        float blockHeight = size + (lines.Length - 1) * lineAdvance;
        var r = command.Rect;

        int column = (int)text.Alignment % 3;
        int row = (int)text.Alignment / 3;
        float y = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - blockHeight) * 0.5f,
            _ => r.Y + r.Height - blockHeight,
        };

        foreach (var raw in lines)
        {
            var line = raw.TrimEnd('\r');
            if (line.Length > 0)
            {
                float width = MeasureTextEx(font, line, size, 0f).X;
                float x = column switch
                {
                    0 => r.X,
                    1 => r.X + (r.Width - width) * 0.5f,
                    _ => r.X + r.Width - width,
                };
                // Whole pixels keep glyph edges from smearing across two texels.
                DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
            }
            y += lineAdvance;
        }
    }

    private static NativeColor ToNative(EngineColor c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));
}

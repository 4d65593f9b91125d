using System.Numerics;
using Engine.Particles;
using Engine.UI;
using Raylib_cs;
using static Engine.Raylib.Effects.EffectSpace;
using EngineCamera = Engine.Rendering.Camera;
using NativeColor = Raylib_cs.Color;

namespace Engine.Raylib.Effects;

/// <summary>
/// Draws the runtime's particle systems: world ones inside the 3D pass, UI ones over the canvases.
/// Flat particles face the camera and do not write depth; pieces (cubes, confetti) are lit by a fixed
/// light so they read as solid. Everything goes through the immediate-mode batch, so nothing is loaded
/// or allocated.
/// </summary>
public static class ParticleDrawer
{
    // Fixed key light for pieces, in world space: high, from the left and the front.
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, 0.85f, -0.35f));

    /// <summary>
    /// The world pass: call between BeginMode3D and EndMode3D, with the camera already mirrored as the
    /// world renderer does. The camera's pose is taken in world (left-handed) space.
    /// </summary>
    public static void DrawWorld(EngineRuntime runtime, EngineCamera camera) =>
        DrawWorld(runtime, camera.Transform.Position, camera.Transform.Forward, camera.Transform.Up);

    /// <inheritdoc cref="DrawWorld(EngineRuntime, EngineCamera)"/>
    public static void DrawWorld(EngineRuntime runtime, Vector3 cameraPosition, Vector3 cameraForward, Vector3 cameraUp)
    {
        var forward = SafeNormalize(cameraForward, Vector3.UnitZ);
        // Left-handed: up × forward points right.
        var right = SafeNormalize(Vector3.Cross(cameraUp, forward), Vector3.UnitX);
        var up = Vector3.Cross(forward, right);

        var world = runtime.Particles;
        bool any = false;
        for (int i = 0; i < world.Count; i++)
        {
            var system = world[i];
            if (system.IsUi || system.ParticleCount == 0)
                continue;
            if (!any)
            {
                Flush();
                Rlgl.DisableBackfaceCulling();
                any = true;
            }
            DrawWorldSystem(system, cameraPosition, right, up);
        }
        if (any)
        {
            Flush();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>The UI pass: every UI system over its own canvas, in the window of <see cref="EngineRuntime.ScreenSize"/>.</summary>
    public static void DrawUi(EngineRuntime runtime)
    {
        var world = runtime.Particles;
        bool any = false;
        for (int i = 0; i < world.Count; i++)
        {
            var system = world[i];
            if (!system.IsUi || system.ParticleCount == 0)
                continue;
            var canvas = system.GetComponentInParent<Canvas>();
            if (canvas == null)
                continue;
            Begin2D(ref any);
            var screen = runtime.ScreenSize;
            DrawUiSystem(system, new CanvasMap(canvas.ScaleFor(screen), canvas.OffsetFor(screen), screen.Y, null));
        }
        End2D(any);
    }

    /// <summary>The UI pass with a mapping of its own from canvas units (y up) to window pixels (y down).</summary>
    public static void DrawUi(EngineRuntime runtime, Func<Vector2, Vector2> canvasToPixels)
    {
        ArgumentNullException.ThrowIfNull(canvasToPixels);
        var world = runtime.Particles;
        bool any = false;
        for (int i = 0; i < world.Count; i++)
        {
            var system = world[i];
            if (!system.IsUi || system.ParticleCount == 0)
                continue;
            Begin2D(ref any);
            DrawUiSystem(system, new CanvasMap(0f, Vector2.Zero, 0f, canvasToPixels));
        }
        End2D(any);
    }

    private static void Begin2D(ref bool any)
    {
        if (any)
            return;
        Flush();
        Rlgl.DisableBackfaceCulling();
        any = true;
    }

    private static void End2D(bool any)
    {
        if (!any)
            return;
        Flush();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawWorldSystem(ParticleSystem system, Vector3 eye, Vector3 right, Vector3 up)
    {
        var matrix = system.SimulationToWorld;
        bool local = !matrix.IsIdentity;
        bool pieces = system.RenderMode is ParticleRenderMode.Cube or ParticleRenderMode.Confetti;

        // Flat glows do not hide one another; solid pieces do.
        Flush();
        if (pieces)
            Rlgl.EnableDepthMask();
        else
            Rlgl.DisableDepthMask();
        if (system.Additive)
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);

        Rlgl.Begin(DrawMode.Triangles);
        foreach (ref readonly var p in system.Particles)
        {
            if (p.Color.A <= 0f || p.Size <= 0f)
                continue;
            var centre = local ? Vector3.Transform(p.Position, matrix) : p.Position;
            float half = p.Size * 0.5f;
            switch (system.RenderMode)
            {
                case ParticleRenderMode.Billboard:
                    Rotated(right, up, p.Rotation, out var r, out var u);
                    Quad(centre, r * half, u * half, ToNative(p.Color));
                    break;
                case ParticleRenderMode.Sparkle:
                    Rotated(right, up, p.Rotation, out r, out u);
                    Sparkle(centre, r * half, u * half, ToNative(p.Color));
                    break;
                case ParticleRenderMode.Cube:
                    Cube(centre, eye, Quaternion.CreateFromAxisAngle(p.Axis, p.Rotation), half, p.Color);
                    break;
                default:
                    Confetti(centre, Quaternion.CreateFromAxisAngle(p.Axis, p.Rotation), half, p.Color);
                    break;
            }
        }
        Rlgl.End();

        if (system.Additive)
            Raylib_cs.Raylib.EndBlendMode();
    }

    private static void DrawUiSystem(ParticleSystem system, in CanvasMap map)
    {
        var matrix = system.SimulationToWorld;
        var originCanvas = new Vector2(matrix.M41, matrix.M42);
        float pixelsPerUnit = Vector2.Distance(map.ToPixels(originCanvas + Vector2.UnitX), map.ToPixels(originCanvas));

        if (system.Additive)
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (ref readonly var p in system.Particles)
        {
            if (p.Color.A <= 0f || p.Size <= 0f)
                continue;
            var point = map.ToPixels(new Vector2(p.Position.X + matrix.M41, p.Position.Y + matrix.M42));
            var centre = new Vector3(point, 0f);
            float half = p.Size * 0.5f * pixelsPerUnit;
            var r = new Vector3(MathF.Cos(p.Rotation), MathF.Sin(p.Rotation), 0f);
            var u = new Vector3(-r.Y, r.X, 0f);
            switch (system.RenderMode)
            {
                case ParticleRenderMode.Sparkle:
                    Sparkle(centre, r * half, u * half, ToNative(p.Color), flat: true);
                    break;
                case ParticleRenderMode.Confetti:
                    // A tumbling card seen face on: it narrows and widens as it turns.
                    float turn = MathF.Cos(p.Rotation * 1.7f + p.Axis.X * 3f);
                    Quad(centre, r * (half * MathF.Max(0.15f, MathF.Abs(turn))), u * half, ToNative(p.Color, 0.75f + 0.25f * MathF.Abs(turn)), flat: true);
                    break;
                default:
                    Quad(centre, r * half, u * half, ToNative(p.Color), flat: true);
                    break;
            }
        }
        Rlgl.End();
        if (system.Additive)
            Raylib_cs.Raylib.EndBlendMode();
    }

    private static void Rotated(Vector3 right, Vector3 up, float angle, out Vector3 r, out Vector3 u)
    {
        float c = MathF.Cos(angle);
        float s = MathF.Sin(angle);
        r = right * c + up * s;
        u = up * c - right * s;
    }

    private static void Quad(Vector3 c, Vector3 r, Vector3 u, NativeColor color, bool flat = false)
    {
        Rlgl.CheckRenderBatchLimit(6);
        Color(color);
        Span(c, r, u, flat);
    }

    // Four thin spikes from the centre: a long vertical pair and a shorter horizontal pair.
    private static void Sparkle(Vector3 c, Vector3 r, Vector3 u, NativeColor color, bool flat = false)
    {
        const float Waist = 0.18f;
        Rlgl.CheckRenderBatchLimit(12);
        Color(color);
        Spike(c, u, r * Waist, flat);
        Spike(c, -u, r * Waist, flat);
        Spike(c, r * 0.7f, u * Waist, flat);
        Spike(c, -r * 0.7f, u * Waist, flat);

        static void Spike(Vector3 c, Vector3 tip, Vector3 side, bool flat)
        {
            Put(c + tip, flat);
            Put(c + side, flat);
            Put(c - side, flat);
        }
    }

    private static void Cube(Vector3 c, Vector3 eye, Quaternion rotation, float half, Rendering.Color color)
    {
        var x = Vector3.Transform(Vector3.UnitX, rotation) * half;
        var y = Vector3.Transform(Vector3.UnitY, rotation) * half;
        var z = Vector3.Transform(Vector3.UnitZ, rotation) * half;
        // At most three faces of a cube face the eye; the others would only cost fill.
        var toEye = eye - c;
        Rlgl.CheckRenderBatchLimit(18);
        Face(c, Vector3.Dot(x, toEye) >= 0f ? x : -x, y, z, color);
        Face(c, Vector3.Dot(y, toEye) >= 0f ? y : -y, z, x, color);
        Face(c, Vector3.Dot(z, toEye) >= 0f ? z : -z, x, y, color);

        static void Face(Vector3 c, Vector3 normal, Vector3 a, Vector3 b, Rendering.Color color)
        {
            float light = Vector3.Dot(Vector3.Normalize(normal), LightDirection);
            Color(ToNative(color, 0.55f + 0.45f * MathF.Max(0f, light)));
            Span(c + normal, a, b, flat: false);
        }
    }

    private static void Confetti(Vector3 c, Quaternion rotation, float half, Rendering.Color color)
    {
        var a = Vector3.Transform(Vector3.UnitX, rotation) * half;
        var b = Vector3.Transform(Vector3.UnitZ, rotation) * (half * 0.6f);
        var normal = Vector3.Transform(Vector3.UnitY, rotation);
        // Both faces show; whichever faces the light is the bright one, so it glints as it turns.
        float light = MathF.Abs(Vector3.Dot(normal, LightDirection));
        Rlgl.CheckRenderBatchLimit(6);
        Color(ToNative(color, 0.5f + 0.5f * light));
        Span(c, a, b, flat: false);
    }

    /// <summary>Two triangles covering c ± a ± b; flat ones are canvas points in window pixels.</summary>
    private static void Span(Vector3 c, Vector3 a, Vector3 b, bool flat)
    {
        Put(c - a - b, flat);
        Put(c + a - b, flat);
        Put(c + a + b, flat);
        Put(c - a - b, flat);
        Put(c + a + b, flat);
        Put(c - a + b, flat);
    }

    private static void Put(Vector3 p, bool flat)
    {
        if (flat)
            Rlgl.Vertex2f(p.X, p.Y);
        else
            Vertex(p);
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float length = v.Length();
        return length > 1e-6f && float.IsFinite(length) ? v / length : fallback;
    }

    /// <summary>Canvas units to window pixels: a canvas's own letterboxed scale, or a mapping given by the caller.</summary>
    private readonly record struct CanvasMap(float Scale, Vector2 Offset, float ScreenHeight, Func<Vector2, Vector2>? Custom)
    {
        public Vector2 ToPixels(Vector2 canvasPoint)
        {
            if (Custom != null)
                return Custom(canvasPoint);
            var p = canvasPoint * Scale + Offset;
            return new Vector2(p.X, ScreenHeight - p.Y);
        }
    }
}

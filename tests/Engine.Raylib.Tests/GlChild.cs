using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Cameras;
using Engine.Raylib.World;
using Engine.Rendering;
using Engine.Rope;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Engine.Rendering.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.Raylib.Tests;

/// <summary>What a GL child process printed.</summary>
internal sealed record GlRun(int ExitCode, string Output)
{
    /// <summary>The value of a "name=value" line.</summary>
    public string? Value(string name) =>
        Output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(name + "=", StringComparison.Ordinal))?[(name.Length + 1)..];

    /// <summary>A probe line "probe-NAME=x,y,r,g,b": where a point landed on the screen and the colour there.</summary>
    public (int X, int Y, int R, int G, int B) Probe(string name)
    {
        var v = Value("probe-" + name) ?? throw new InvalidOperationException($"No probe '{name}'.\n{this}");
        var p = v.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return (p[0], p[1], p[2], p[3], p[4]);
    }

    public override string ToString() => $"exit {ExitCode}\n{Output}";
}

/// <summary>
/// Runs GL work in a child process, since raylib takes the whole process down when something is
/// wrong with the display. The child is this test assembly itself, started as a program with a
/// .NET startup hook (<see cref="StartupHook"/>) that draws the scene and exits before the empty
/// generated entry point would run.
/// </summary>
internal static class GlChild
{
    public const string SceneVariable = "ENGINE_TESTS_GL_SCENE";
    public const string OutputVariable = "ENGINE_TESTS_GL_OUTPUT";
    public const string FramesVariable = "ENGINE_TESTS_GL_FRAMES";

    public static bool CanRun => RuntimeInformation.ProcessArchitecture == Architecture.X64 &&
                                 (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")));

    public static GlRun Run(string scene, string outputPng, int frames = 30, int timeoutSeconds = 90)
    {
        var assembly = typeof(GlChild).Assembly.Location;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        start.Environment[SceneVariable] = scene;
        start.Environment[OutputVariable] = outputPng;
        start.Environment[FramesVariable] = frames.ToString(CultureInfo.InvariantCulture);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start dotnet.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The GL child '{scene}' did not finish within {timeoutSeconds} s.\n{stdout.Result}\n{stderr.Result}");
        }
        process.WaitForExit();
        return new GlRun(process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
            return fromSdk;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// The child's side: draws a scene in a 540 x 960 window, saves the last frame, prints where
    /// the engine's camera maths puts each probe point and the colour found there, and measures.
    /// "busy" (300 extra moving props) draws through a bare world renderer so the measurement
    /// holds only the world pass; the others go through the backend's full renderer.
    /// </summary>
    internal static int RunScene(string scene, string output, int frames)
    {
        if (DisplayCheck.WhyNoWindow() is { } reason)
        {
            Console.WriteLine("no-window=" + reason);
            return 3;
        }

        using var runtime = new EngineRuntime();
        var probes = new List<(string Name, Vector3 World)>();
        switch (scene)
        {
            case "look":
                LookScene.Build(runtime);
                probes.Add(("hole", new Vector3(0, 0, -2.5f)));
                probes.Add(("belt", new Vector3(1.5f, LookScene.BeltHeight, -16f)));
                probes.Add(("far-belt", new Vector3(0.5f, LookScene.BeltHeight, -62f)));
                probes.Add(("figure", LookScene.FigurePosition));
                probes.Add(("ball", LookScene.BallPosition));
                probes.Add(("star", LookScene.StarPosition));
                break;
            case "look-far-centre":
                // The fade measured from the far end of the belt: there the belt shows, near the camera it fades.
                LookScene.Build(runtime);
                runtime.RenderSettings.SetGlobalVector(RenderSettings.FadeCenterName, new Vector4(0.5f, -62f, 0, 0));
                probes.Add(("far-belt", new Vector3(0.5f, LookScene.BeltHeight, -62f)));
                break;
            case "busy":
                LookScene.Build(runtime, extraProps: 300, moving: true);
                break;
            case "churn":
                BuildChurn(runtime);
                break;
            case "sides":
                BuildSides(runtime);
                probes.Add(("red", SidesRed));
                probes.Add(("blue", SidesBlue));
                probes.Add(("glass", SidesGlass));
                probes.Add(("rope", (SidesRopeTop + SidesRopeEnd) * 0.5f));
                break;
            case "lit":
                BuildLit(runtime);
                probes.Add(("top", new Vector3(0, 0.5f, 0)));
                probes.Add(("front", new Vector3(0, 0, 0.5f)));
                probes.Add(("side", new Vector3(0.5f, 0, 0)));
                break;
            case "sky":
                BuildSky(runtime);
                probes.Add(("zenith", SkyCamera + Elevated(45f) * 100f));
                probes.Add(("horizon", SkyCamera + Elevated(1f) * 100f));
                probes.Add(("floor", new Vector3(0, 0, 8f)));
                break;
            default:
                Console.WriteLine("unknown-scene=" + scene);
                return 2;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.Msaa4xHint);
        InitWindow(540, 960, "render check");
        SetTargetFPS(0);
        var world = new WorldRenderer();
        var meter = new MeasuredWorld(world);
        using var full = new RaylibRenderer(runtime.Log);
        runtime.Renderer = scene is "busy" or "churn" ? meter : full;
        var inv = CultureInfo.InvariantCulture;
        try
        {
            int warmUp = Math.Min(10, frames / 2);
            var frameTimes = new List<double>();
            for (int i = 0; i < frames; i++)
            {
                long started = Stopwatch.GetTimestamp();
                if (i == warmUp)
                    meter.Reset();
                BeginDrawing();
                runtime.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
                runtime.Step(1f / 60f);
                if (i == frames - 1)
                    SaveAndProbe(runtime, output, probes);
                EndDrawing();
                if (i >= warmUp)
                    frameTimes.Add((Stopwatch.GetTimestamp() - started) * 1000.0 / Stopwatch.Frequency);
            }

            Console.WriteLine("uploaded-meshes=" + world.UploadedMeshes.ToString(inv));
            frameTimes.Sort();
            int measured = frames - warmUp;
            // The median: a shared machine throws in the odd slow frame.
            Console.WriteLine("frame-ms=" + frameTimes[frameTimes.Count / 2].ToString("F2", inv));
            if (scene == "busy")
            {
                Console.WriteLine("renderers=" + (world.DrawList.Opaque.Length + world.DrawList.Transparent.Length).ToString(inv));
                Console.WriteLine("draw-calls=" + world.DrawCalls.ToString(inv));
                Console.WriteLine("opaque-runs=" + world.DrawList.OpaqueRuns.Length.ToString(inv));
                Console.WriteLine("shadows=" + world.DrawList.Shadows.Length.ToString(inv));
                Console.WriteLine("world-cpu-ms=" + (meter.Ticks * 1000.0 / Stopwatch.Frequency / measured).ToString("F2", inv));
                Console.WriteLine("world-alloc-bytes=" + meter.AllocatedBytes.ToString(inv));
            }
        }
        finally
        {
            runtime.Renderer = null;
            world.Dispose();
            full.Dispose();
            CloseWindow();
        }
        return 0;
    }

    public static readonly Vector3 SidesRed = new(2.5f, 0.5f, 0f);
    public static readonly Vector3 SidesBlue = new(-2.5f, 0.5f, 0f);
    public static readonly Vector3 SidesGlass = new(0f, 0.5f, -2f);
    public static readonly Vector3 SidesRopeTop = new(-1.2f, 3f, 0f);
    public static readonly Vector3 SidesRopeEnd = new(-1.2f, 0.5f, 0f);

    /// <summary>
    /// A camera looking along +z at a red cube on the +x side and a blue ball on the −x side, with
    /// a half-transparent unlit white pane in the middle over the black background, and a green rope
    /// hanging between them.
    /// </summary>
    private static void BuildSides(EngineRuntime rt)
    {
        var camera = rt.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 5, -7);
        camera.Transform.Rotation = CameraMath.LookRotation(new Vector3(0, 0.5f, 0) - camera.Transform.Position);
        camera.AddComponent<Camera>().BackgroundColor = Color.Black;
        // Nothing here to lie on: blob shadows would hang in the air and tint the pane.
        rt.RenderSettings.ShadowStrength = 0f;
        var sun = rt.CreateObject("Sun");
        sun.Transform.Rotation = CameraMath.LookRotation(new Vector3(0.2f, -1f, 0.4f));
        sun.AddComponent<Light>();
        Add(rt, MeshGenerator.Box(Vector3.One), new Material(new Color(1, 0, 0)) { Emission = new Color(0.5f, 0, 0) }, SidesRed);
        Add(rt, MeshGenerator.Icosphere(0.6f, 2), new Material(new Color(0, 0, 1)) { Emission = new Color(0, 0, 0.5f) }, SidesBlue);
        Add(rt, MeshGenerator.Box(new Vector3(1.5f, 1.5f, 0.05f)), new Material(new Color(1, 1, 1, 0.5f)) { Transparent = true, Unlit = true }, SidesGlass);
        var weight = rt.CreateObject("Weight");
        weight.Transform.Position = SidesRopeEnd;
        weight.AddComponent<VerletRope>(r =>
        {
            r.SetAnchor(SidesRopeTop);
            r.Length = Vector3.Distance(SidesRopeTop, SidesRopeEnd);
            r.Thickness = 0.2f;
            r.Color = new Color(0, 1, 0);
        });

        static void Add(EngineRuntime rt, Mesh mesh, Material material, Vector3 at)
        {
            var go = rt.CreateObject(mesh.Name);
            go.Transform.Position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
    }

    /// <summary>Where the lit scene's sun shines from: up, a little towards +z and less towards +x.</summary>
    public static readonly Vector3 LitToSun = Vector3.Normalize(new Vector3(0.3f, 1f, 0.6f));

    /// <summary>
    /// A white unit box under a white sun (0.6) and a sky/ground ambient of 0.3/0.1, seen from above
    /// its +x/+z corner, so its top, +z and +x faces each take their own share of the sun.
    /// </summary>
    private static void BuildLit(EngineRuntime rt)
    {
        var camera = rt.CreateObject("Camera");
        camera.Transform.Position = new Vector3(2.5f, 3f, 3.5f);
        camera.Transform.Rotation = CameraMath.LookRotation(-camera.Transform.Position);
        camera.AddComponent<Camera>().BackgroundColor = Color.Black;
        rt.RenderSettings.ShadowStrength = 0f;
        rt.RenderSettings.AmbientColor = new Color(0.3f, 0.3f, 0.3f);
        rt.RenderSettings.AmbientGroundColor = new Color(0.1f, 0.1f, 0.1f);
        var sun = rt.CreateObject("Sun");
        sun.Transform.Rotation = CameraMath.LookRotation(-LitToSun);
        var light = sun.AddComponent<Light>();
        light.Color = Color.White;
        light.Intensity = 0.6f;
        var box = rt.CreateObject("Box");
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = MeshGenerator.Box(Vector3.One);
        r.Material = new Material(Color.White);
    }

    public static readonly Vector3 SkyCamera = new(0, 2, 0);
    public static readonly Color SkyHorizon = Color.FromHex("#F7A8C4");
    public static readonly Color SkyZenith = Color.FromHex("#3D8BFF");

    private static Vector3 Elevated(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector3(0, MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>A camera tilted 20 degrees up over a grey floor, under a sky from pink to blue.</summary>
    private static void BuildSky(EngineRuntime rt)
    {
        var camera = rt.CreateObject("Camera");
        camera.Transform.Position = SkyCamera;
        camera.Transform.Rotation = CameraMath.LookRotation(Elevated(20f));
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = SkyHorizon;
        cam.SkyColor = SkyZenith;
        var floor = rt.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 40f);
        var r = floor.AddComponent<MeshRenderer>();
        r.Mesh = MeshGenerator.Box(new Vector3(80f, 1f, 80f));
        r.Material = new Material(new Color(0.4f, 0.4f, 0.4f)) { Unlit = true };
    }

    /// <summary>A renderer that gets a new mesh every frame, dropping the last: GPU copies must not pile up.</summary>
    private static void BuildChurn(EngineRuntime rt)
    {
        var camera = rt.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -5);
        camera.AddComponent<Camera>();
        var go = rt.CreateObject("churn");
        go.AddComponent<MeshRenderer>().Material = new Material(Color.White);
        go.AddComponent<Churn>();
    }

    private sealed class Churn : Component, IUpdate
    {
        private int frame;

        public void Update()
        {
            GetComponent<MeshRenderer>()!.Mesh = MeshGenerator.Box(new Vector3(1f + frame * 1e-3f));
            // Just before the renderer's first sweep, let the dropped meshes be collected.
            if (++frame == 590)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }
    }

    private static void SaveAndProbe(EngineRuntime runtime, string path, List<(string Name, Vector3 World)> probes)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            ExportImage(image, path);
            var camera = runtime.FindFirstObjectByType<Camera>();
            var inv = CultureInfo.InvariantCulture;
            foreach (var (name, point) in probes)
            {
                var s = camera!.WorldToScreenPoint(point);
                int x = Math.Clamp((int)MathF.Round(s.X), 0, image.Width - 1);
                int y = Math.Clamp((int)MathF.Round(s.Y), 0, image.Height - 1);
                var c = GetImageColor(image, x, y);
                Console.WriteLine(string.Create(inv, $"probe-{name}={x},{y},{c.R},{c.G},{c.B}"));
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Clears to the camera's background and draws the world, timing it and counting what it allocates.</summary>
    private sealed class MeasuredWorld(WorldRenderer world) : IFrameRenderer
    {
        public long Ticks { get; private set; }

        public long AllocatedBytes { get; private set; }

        public void Reset()
        {
            Ticks = 0;
            AllocatedBytes = 0;
        }

        public void Draw(EngineRuntime runtime)
        {
            var bg = runtime.FindFirstObjectByType<Camera>()?.BackgroundColor ?? Color.Black;
            ClearBackground(new Raylib_cs.Color((byte)MathF.Round(bg.R * 255), (byte)MathF.Round(bg.G * 255), (byte)MathF.Round(bg.B * 255), (byte)255));
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            world.Draw(runtime);
            Ticks += Stopwatch.GetTimestamp() - started;
            AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
    }
}

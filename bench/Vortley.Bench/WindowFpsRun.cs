/*
 * Opens a window, plays a level with a scripted player and prints how long frames, steps and
 * drawing take. Run checks that a window is possible, picks multisampling, creates the window and
 * one renderer, then calls Attempt with a new seed until enough frames are collected. Attempt
 * starts a fresh game each time and adds to lists that Run owns, so the figures span all attempts.
 * TimedRenderer stands between the game and the real renderer to time the drawing inside a step.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Logging;
using Engine.Raylib;
using Engine.Rendering;
using Raylib_cs;
using Velmora.Autoplay;
using Velmora.GameCore;
using Velmora.Vortley;
using static Raylib_cs.Raylib;

namespace Vortley.Bench;

/// <summary>
/// "fps" mode: a level of the real game played by the scripted player in a 540 x 960 window,
/// uncapped (no pacing, no vertical sync), each frame one 1/60 s step of game time so every build
/// draws the same frames. Prints frame, Step and draw-call figures over the frames in play.
/// Arguments: level (32), seconds of play measured (20), multisampling on|off|auto (auto).
/// </summary>
public static class WindowFpsRun
{
    private const int Width = 540, Height = 960;

    // The first frames of a run upload meshes and compile shaders.
    private const int WarmUpFrames = 60;

    /// <summary>
    /// Skips the program path and the word after it, which leaves the arguments of this mode.
    /// </summary>
    public static void Run(TextWriter output) => Run(output, Environment.GetCommandLineArgs().Skip(2).ToArray());

    public static void Run(TextWriter output, string[] args)
    {
        int level = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 32;
        float seconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 20f;
        string msaa = args.Length > 2 ? args[2] : "auto";
        // As the game does, before the display's probe makes the first GL context.
        var glThread = MesaGlThread.Request();
        // A machine that cannot show a window gets a skipped line instead of an exception. The
        // same call yields the GL renderer that the multisampling choice below needs.
        if (DisplayCheck.WhyNoWindow(null, out var glRenderer) is { } reason)
        {
            output.WriteLine("skipped: " + reason);
            return;
        }
        if (!Multisampling.TryParse(msaa, out var mode))
            throw new ArgumentException($"multisampling is on, off or auto (got '{msaa}')");

        // The window's own choice, said in the output.
        var log = new Logger();
        log.AddSink(new WriterSink(output));
        MesaGlThread.Log(glThread, log);
        var flag = Multisampling.WindowFlag(mode, glRenderer, log);
        bool multisample = flag != 0;
        SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        SetConfigFlags(flag);
        InitWindow(Width, Height, "fps");
        // Zero removes raylib's frame cap.
        SetTargetFPS(0);
        // Needs the GL context that InitWindow made. Its logger has no sink added here, unlike the
        // one above, which writes to the output.
        var renderer = new RaylibRenderer(new Logger());
        renderer.Preload();
        var frames = new List<double>();
        var steps = new List<double>();
        var timed = new TimedRenderer(renderer);
        long drawCalls = 0;
        int attempts = 0;
        try
        {
            // Seconds of play become 1/60 s frames: 20 gives 1200. With 0, no attempt is made and
            // the figures print as NaN.
            int needed = (int)MathF.Round(seconds * 60f);
            // Seeds run 0, 1, 2 and so on, so attempts differ from each other but repeat between
            // runs.
            while (frames.Count < needed)
                Attempt(timed, level, seed: attempts++, needed, frames, steps, ref drawCalls);
        }
        finally
        {
            // GPU resources are released while the window's context still exists.
            renderer.Dispose();
            CloseWindow();
        }

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"level {level}, {Width}x{Height}, multisampling {(multisample ? "4x" : "off")} ({msaa}), {frames.Count} frames in play over {attempts} attempt(s), uncapped"));
        // FPS comes from the mean frame time: 4 ms gives 250.
        output.WriteLine(string.Create(inv, $"frame ms: mean {Mean(frames):F2}  median {Percentile(frames, 0.5):F2}  p99 {Percentile(frames, 0.99):F2}  ({1000.0 / Mean(frames):F1} FPS)"));
        output.WriteLine(string.Create(inv, $"Step ms:  mean {Mean(steps):F2}  median {Percentile(steps, 0.5):F2}  p99 {Percentile(steps, 0.99):F2}"));
        output.WriteLine(string.Create(inv, $"of which drawing: mean {Mean(timed.Draws):F2}  median {Percentile(timed.Draws, 0.5):F2}"));
        output.WriteLine(string.Create(inv, $"draw calls/frame: {(double)drawCalls / frames.Count:F1}"));
    }

    private sealed class WriterSink(TextWriter writer) : ILogSink
    {
        public void Write(in LogEntry entry) => writer.WriteLine(entry.Message);
    }

    /// <summary>One attempt at the level; frames of the run in play are measured until enough are.</summary>
    private static void Attempt(TimedRenderer timed, int level, int seed, int needed, List<double> frames, List<double> steps, ref long drawCalls)
    {
        using var game = LevelAttempts.Started(seed);
        var runtime = game.Runtime;
        var renderer = timed.Inner;
        // From here on, the runtime's Step draws through the timing wrapper.
        runtime.Renderer = timed;
        try
        {
            if (GameController.Model.CurrentLevel!.level != level)
                GameController.Model.SetLevel(level, true, GameModel.LevelChangeData.NONE);
            var player = new ScriptedPlayer(runtime, new Engine.Input.ScriptedInput(), seed);
            // Local to the attempt, so each new game drops its own first 60 frames in play.
            int running = 0;
            while (frames.Count < needed && !WindowShouldClose())
            {
                // Read before the step, so a frame is judged by the state it began in.
                var state = GameController.Model.State;
                // Leaves between frames, so BeginDrawing always has its EndDrawing. The limit is
                // in game time and ends an attempt that never reaches the outro.
                if (state == GameState.OUTRO || runtime.Clock.Time > LevelAttempts.AttemptSeconds + 30)
                    return;
                // The frame time covers the player's decisions, the step and EndDrawing with its
                // buffer swap; the step time covers runtime.Step alone, drawing included.
                long start = Stopwatch.GetTimestamp();
                BeginDrawing();
                runtime.ScreenSize = new System.Numerics.Vector2(GetScreenWidth(), GetScreenHeight());
                player.Act();
                long stepStart = Stopwatch.GetTimestamp();
                runtime.Step(AutoplayGame.Frame);
                long stepEnd = Stopwatch.GetTimestamp();
                EndDrawing();
                long end = Stopwatch.GetTimestamp();
                // The counter rises only in the RUNNING state, because the first test
                // short-circuits. Frame 61 in play is the first one kept.
                if (state != GameState.RUNNING || ++running <= WarmUpFrames)
                    continue;
                // Called for kept frames only, so the draw times match the frame and step lists
                // entry for entry.
                timed.Keep();
                frames.Add(Milliseconds(end - start));
                steps.Add(Milliseconds(stepEnd - stepStart));
                drawCalls += renderer.World.DrawCalls;
            }
            // Reached when the loop's own condition ends it; the return above leaves without
            // listing.
            if (Detail)
                PrintDrawList(renderer.World.DrawList);
        }
        finally
        {
            // Detached before the game is disposed, because Run owns the renderer and hands it to
            // the next attempt.
            runtime.Renderer = null;
        }
    }

    /// <summary>Times the renderer's part of a step; <see cref="Keep"/> records the last frame's.</summary>
    private sealed class TimedRenderer(RaylibRenderer inner) : IFrameRenderer
    {
        /// <summary>
        /// Stopwatch ticks of the latest Draw; the next one overwrites them.
        /// </summary>
        private long last;

        public RaylibRenderer Inner => inner;

        public List<double> Draws { get; } = [];

        public void Draw(Engine.EngineRuntime runtime)
        {
            long start = Stopwatch.GetTimestamp();
            inner.Draw(runtime);
            last = Stopwatch.GetTimestamp() - start;
        }

        public void Keep() => Draws.Add(Milliseconds(last));
    }

    // FPS_DETAIL=1 lists what the last frame of each attempt drew.
    private static readonly bool Detail = Environment.GetEnvironmentVariable("FPS_DETAIL") == "1";

    private static void PrintDrawList(WorldDrawList list)
    {
        var items = list.Opaque;
        // A run is a stretch of neighbouring items, so its first item supplies the mesh and
        // material names for the whole run.
        foreach (var run in list.OpaqueRuns)
            Console.WriteLine($"opaque x{run.Count,-3} {items[run.Start].Mesh.Name} / {items[run.Start].Material.Name} ({items[run.Start].Mesh.TriangleCount} tris)");
        foreach (var item in list.Transparent)
            Console.WriteLine($"transparent {item.Mesh.Name} / {item.Material.Name} at {item.Distance:F1}");
        Console.WriteLine($"shadows {list.Shadows.Length}, culled {list.CulledCount}");
    }

    /// <summary>
    /// Multiplying by 1000.0 first keeps the sum in floating point: 50,000 ticks at 10,000,000 per
    /// second give 5 ms.
    /// </summary>
    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Average throws on an empty list, so that case gives NaN.
    /// </summary>
    private static double Mean(List<double> values) => values.Count == 0 ? double.NaN : values.Average();

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.Order().ToArray();
        // Nearest rank, without interpolation: for p 0.5, five values give index 2, the middle,
        // and four give index 1, the lower middle. The clamp keeps p 0 at the first value.
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}

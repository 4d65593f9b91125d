using System.Globalization;
using Engine.Raylib.Audio;
using Engine.Raylib.Window;
using Engine.Raylib.X11;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Runs the runtime in a native window: one <see cref="EngineRuntime.Step"/> per frame between
/// BeginDrawing and EndDrawing, until the window closes, the game quits or the time limit (unscaled time) is reached.
/// </summary>
public sealed class DesktopHost
{
    private readonly EngineRuntime runtime;
    private readonly DesktopHostOptions options;
    private FramePace pace;
    private int paceMonitor = -1;
    private bool foreground;
    private RaylibInput input = null!;
    private WindowMemory? windowMemory;
    private FrameMilestones milestones = null!;
    private double nextFrameAt;
    private double nextWindowCheckAt;

    public DesktopHost(EngineRuntime runtime, DesktopHostOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    /// <summary>Whether the screenshot asked for in the options was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    public void Run()
    {
        // The display stays connected from the checks until the window library holds its own connection.
        using (var display = options.Display ?? DisplayAnswer.Ask())
        {
            MesaGlThread.Log(display.GlThread, runtime.Log);
            // Raylib would take the whole process down here rather than fail politely.
            if (display.WhyNoWindow is { } reason)
                throw new InvalidOperationException(reason);
            var glRenderer = display.GlRenderer;

            SetTraceLogLevel(TraceLogLevel.Warning);
            // The fonts' glyphs are made on worker threads while the window opens.
            FontCache.StartEarly();
            // Opened hidden: where it goes and how large it is depend on the monitors, known only once it exists.
            // Vertical sync is always asked for; the host's own wait backs it up (see FramePace).
            SetConfigFlags(ConfigFlags.ResizableWindow | Multisampling.WindowFlag(options.Multisampling, glRenderer, runtime.Log) | ConfigFlags.VSyncHint |
                           DesktopWindow.HighDpiFlag | ConfigFlags.HiddenWindow);
            InitWindow(options.Width, options.Height, options.Title);
        }
        if (!IsWindowReady())
            throw new InvalidOperationException("The window could not be opened.");
        var captureFolder = RaylibCaptureFolder.Redirect(runtime.Log);
        // The sound device has nothing to do with the window: it opens on a worker while the window is placed
        // and the renderer made. Without a device raylib's own failure line would be a second warning; ours says it once.
        SetTraceLogLevel(TraceLogLevel.Error);
        var audioStarting = Task.Run(() => RaylibAudioBackend.TryStart(runtime.Log));

        var opened = OpenWindowWhereItBelongs();
        // Escape is the game's back key, not a way out.
        SetExitKey(KeyboardKey.Null);

        var renderer = new RaylibRenderer(runtime.Log);
        renderer.Preload();
        runtime.Renderer = renderer;
        var pointerWatcher = X11PointerWatcher.TryStart(runtime.Log);
        input = new RaylibInput(pointerWatcher);
        runtime.Input.Source = options.InputOverride?.Invoke(input) ?? input;
        // In place before the first frame, so nothing the game plays is lost.
        var audio = audioStarting.GetAwaiter().GetResult();
        SetTraceLogLevel(TraceLogLevel.Warning);
        var silentAudio = runtime.Audio;
        if (audio != null)
            runtime.Audio = audio;
        if (opened.Fullscreen)
            ToggleFullscreen(runtime);
        if (options.RememberWindow)
            windowMemory = new WindowMemory(runtime.Preferences, new SavedWindow(opened.Bounds, DesktopWindow.IsFullscreen()));
        milestones = new FrameMilestones(runtime);
        try
        {
            Loop(renderer);
        }
        finally
        {
            windowMemory?.Save();
            milestones.Dispose();
            runtime.Shutdown();
            runtime.Renderer = null;
            runtime.Input.Source = null;
            runtime.Audio = silentAudio;
            audio?.Dispose();
            renderer.Dispose();
            pointerWatcher?.Dispose();
            CloseWindow();
            captureFolder.Dispose();
        }
    }

    private void Loop(RaylibRenderer renderer)
    {
        // Only a change is news.
        foreground = !IsWindowMinimized() && !IsWindowHidden();
        // The window was just placed; a first start's save of it (a disk flush) waits until the loading screen shows.
        nextWindowCheckAt = GetTime() + WindowCheckInterval;
        bool firstFrame = true;
        while (true)
        {
            if (WindowShouldClose())
            {
                if (options.ScreenshotPath != null)
                    DrawFinalFrame(renderer);
                return;
            }

            ApplyPacing();
            TrackForeground();
            TrackWindow();
            runtime.ScreenSize = new System.Numerics.Vector2(GetScreenWidth(), GetScreenHeight());

            BeginDrawing();
            // The first frame's time reaches back to window creation: count it as one ordinary frame.
            runtime.Step(firstFrame ? 1f / pace.FramesPerSecond : GetFrameTime());
            firstFrame = false;
            bool last = runtime.App.IsQuitRequested || TimeIsUp();
            if (last && options.ScreenshotPath != null)
                ScreenshotSaved = SaveScreenshot(options.ScreenshotPath);
            if (options.ScreenshotFolder != null && runtime.Input.GetKeyDown(Engine.Input.Key.F12))
                SaveNumberedScreenshot(options.ScreenshotFolder);
            if (IsFullscreenToggle(runtime.Input))
                ToggleFullscreen(runtime);
            // The buffer swap can hold the thread for most of a frame (a software renderer draws
            // there): the devices are polled just before it as well as after it.
            Rlgl.DrawRenderBatchActive();
            input.PollBetweenFrames();
            EndDrawing();
            milestones.FrameShown();
            input.CollectEdges();
            if (last)
                return;
            WaitForNextFrame();
        }
    }

    /// <summary>F11, or Alt+Enter, as desktop games have it.</summary>
    private static bool IsFullscreenToggle(Engine.Input.InputState keys) =>
        keys.GetKeyDown(Engine.Input.Key.F11) ||
        keys.GetKeyDown(Engine.Input.Key.Enter) && (IsDownOrTapped(keys, Engine.Input.Key.LeftAlt) || IsDownOrTapped(keys, Engine.Input.Key.RightAlt));

    // Down at any moment of this frame: a quick Alt+Enter can press or let go of Alt in the same frame as Enter.
    private static bool IsDownOrTapped(Engine.Input.InputState keys, Engine.Input.Key key) =>
        keys.GetKey(key) || keys.GetKeyDown(key) || keys.GetKeyUp(key);

    // Borderless over the whole monitor rather than an exclusive mode: switching is instant and the
    // window stays one alt-tab away.
    private static void ToggleFullscreen(EngineRuntime runtime)
    {
        ToggleBorderlessWindowed();
        runtime.Log.Info(IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Fullscreen: on" : "Fullscreen: off");
    }

    /// <summary>
    /// Waits out the rest of the frame while polling the devices every millisecond, so a click whose
    /// press and release are a few milliseconds apart lands in two polls and is seen.
    /// </summary>
    private void WaitForNextFrame()
    {
        double period = pace.WaitPeriod;
        double now = GetTime();
        nextFrameAt += period;
        // Late by more than a frame (a slow frame, a minimised window): start counting again from now.
        if (nextFrameAt < now - period)
            nextFrameAt = now;
        while (now < nextFrameAt)
        {
            WaitTime(Math.Min(PollInterval, nextFrameAt - now));
            input.PollBetweenFrames();
            now = GetTime();
        }
    }

    private const double PollInterval = 0.001;

    // Unscaled: a run limit must end a run that the game has paused (time scale 0).
    private bool TimeIsUp() => options.Seconds is { } limit && runtime.Clock.UnscaledTimeAsDouble >= limit;

    /// <summary>
    /// The monitor sets the pace (its refresh rate, or the player's lower cap); the game's own frame
    /// rate and vertical sync settings are for devices without a monitor to follow.
    /// </summary>
    private void ApplyPacing()
    {
        // Known until the window changes monitor (TrackWindow): asking costs a trip to the display server.
        if (paceMonitor >= 0)
            return;
        paceMonitor = Math.Max(0, GetCurrentMonitor());
        var chosen = FramePace.Choose(GetMonitorRefreshRate(paceMonitor), options.MaxFrameRate);
        if (chosen == pace)
            return;
        pace = chosen;
        // The host paces the frames itself (WaitForNextFrame): raylib's own wait would sleep through input.
        SetTargetFPS(0);
        nextFrameAt = GetTime();
        runtime.Log.Info(pace.VSyncLeads
            ? $"Frame rate: {pace.FramesPerSecond} fps, the monitor's refresh rate, with vertical sync"
            : $"Frame rate: capped at {pace.FramesPerSecond} fps");
    }

    /// <summary>
    /// Places the hidden window (the stored rectangle when it still fits a monitor, else a first-start
    /// window that fits the primary one), gives it its icon and shows it.
    /// </summary>
    private SavedWindow OpenWindowWhereItBelongs()
    {
        var monitors = DesktopWindow.Monitors();
        var stored = options.RememberWindow && !options.ExactSize ? SavedWindow.Read(runtime.Preferences) : null;
        var (window, restored) = WindowPlacement.Choose(stored, monitors, DesktopWindow.WorkArea(), options.Width, options.Height, DesktopWindow.Scale());
        if (options.ExactSize)
            window = window with { Bounds = WindowPlacement.Centred((options.Width, options.Height), monitors.Length > 0 ? monitors[0] : window.Bounds) };
        DesktopWindow.Place(window.Bounds);
        var min = (Width: Math.Min(options.Width / 2, window.Bounds.Width), Height: Math.Min(options.Height / 2, window.Bounds.Height));
        SetWindowMinSize(min.Width, min.Height);
        if (options.IconPng != null)
            WindowIcon.Set(options.IconPng, runtime.Log);
        ClearWindowState(ConfigFlags.HiddenWindow);
        string how = restored ? "as it was left" : stored != null ? "stored place no longer on a monitor, centred" : "centred";
        runtime.Log.Info($"Window: {window.Bounds}, {how}{(window.Fullscreen ? ", fullscreen" : "")}, scale {DesktopWindow.Scale():0.##}");
        return window;
    }

    private const double WindowCheckInterval = 0.25;

    // A few times a second: reading the position asks the display server.
    private void TrackWindow()
    {
        double now = GetTime();
        if (now < nextWindowCheckAt)
            return;
        nextWindowCheckAt = now + WindowCheckInterval;
        if (IsWindowMinimized() || IsWindowHidden())
            return;
        windowMemory?.Observe(DesktopWindow.Bounds(), DesktopWindow.IsFullscreen(), now);
        // A window moved onto another monitor takes that monitor's refresh rate.
        if (GetCurrentMonitor() != paceMonitor)
            paceMonitor = -1;
    }

    // The desktop's "background" is a minimised or hidden window: a click on another window must
    // not pause a run as a phone going to its home screen does.
    private void TrackForeground()
    {
        bool now = !IsWindowMinimized() && !IsWindowHidden();
        if (now == foreground)
            return;
        foreground = now;
        runtime.SetFocus(now);
    }

    /// <summary>The window was closed by the user: draw the current state once more to have a picture of it.</summary>
    private void DrawFinalFrame(RaylibRenderer renderer)
    {
        BeginDrawing();
        renderer.Draw(runtime);
        ScreenshotSaved = SaveScreenshot(options.ScreenshotPath!);
        EndDrawing();
    }

    private int lastScreenshotNumber = -1;

    /// <summary>screenshot-0001.png, -0002 ... after the highest number already in the folder, so a new session never overwrites one.</summary>
    private void SaveNumberedScreenshot(string folder)
    {
        if (lastScreenshotNumber < 0)
            lastScreenshotNumber = HighestScreenshotNumber(folder);
        lastScreenshotNumber++;
        var name = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{ScreenshotPrefix}{lastScreenshotNumber:0000}.png"));
        // Whoever watches the folder never sees half a file: written under another name, then renamed.
        var partial = Path.ChangeExtension(name, ".part.png");
        if (!SaveScreenshot(partial, announce: false))
            return;
        try
        {
            File.Move(partial, name, overwrite: true);
            runtime.Log.Info($"Screenshot saved to {name}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"Could not save the screenshot to {name}: {e.Message}");
        }
    }

    public const string ScreenshotPrefix = "screenshot-";

    private static int HighestScreenshotNumber(string folder)
    {
        if (!Directory.Exists(folder))
            return 0;
        int highest = 0;
        foreach (var file in Directory.EnumerateFiles(folder, ScreenshotPrefix + "*.png"))
        {
            var digits = Path.GetFileNameWithoutExtension(file)[ScreenshotPrefix.Length..];
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                highest = Math.Max(highest, n);
        }
        return highest;
    }

    // Inside the frame, after drawing: raylib's own screenshot call drops the folder from the path.
    private bool SaveScreenshot(string path, bool announce = true)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"Could not save the screenshot to {full}: {e.Message}");
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var png = EncodePng(image);
            if (png == null)
            {
                runtime.Log.Error($"Could not save the screenshot to {full}: the image could not be encoded");
                return false;
            }
            WritePng(full, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"Could not save the screenshot to {full}: {e.Message}");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
        if (announce)
            runtime.Log.Info($"Screenshot saved to {full}");
        return true;
    }

    // Encoded in memory and written here rather than by raylib, whose file writer reports a file
    // cut short by a full disk as saved.
    private static unsafe byte[]? EncodePng(Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
            data = ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null)
            return null;
        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
        }
        finally
        {
            MemFree(data);
        }
    }

    /// <summary>The whole file or none: a write that fails takes its partial file with it.</summary>
    private static void WritePng(string path, byte[] png)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            using (stream)
            {
                stream.Write(png);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
            TryDelete(path);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the error about the write is already on its way to the log.
        }
    }
}

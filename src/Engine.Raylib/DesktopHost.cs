using System.Globalization;
using Engine.Raylib.Audio;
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
    /// <summary>Frame rate when the game leaves it to the host.</summary>
    public const int DefaultFrameRate = 60;

    private readonly EngineRuntime runtime;
    private readonly DesktopHostOptions options;
    private int appliedFrameRate = int.MinValue;
    private bool vsyncOn;
    private bool foreground;
    private RaylibInput input = null!;
    private double nextFrameAt;

    public DesktopHost(EngineRuntime runtime, DesktopHostOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    /// <summary>Whether the screenshot asked for in the options was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    public void Run()
    {
        // Raylib would take the whole process down here rather than fail politely.
        var reason = DisplayCheck.WhyNoWindow(null, out var glRenderer);
        if (reason != null)
            throw new InvalidOperationException(reason);

        SetTraceLogLevel(TraceLogLevel.Warning);
        vsyncOn = runtime.App.VSyncCount > 0;
        var flags = ConfigFlags.ResizableWindow | Multisampling.WindowFlag(options.Multisampling, glRenderer, runtime.Log);
        if (vsyncOn)
            flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
            throw new InvalidOperationException("The window could not be opened.");

        SetWindowMinSize(options.Width / 2, options.Height / 2);
        // Escape is the game's back key, not a way out.
        SetExitKey(KeyboardKey.Null);

        var renderer = new RaylibRenderer(runtime.Log);
        renderer.Preload();
        runtime.Renderer = renderer;
        var pointerWatcher = X11PointerWatcher.TryStart(runtime.Log);
        input = new RaylibInput(pointerWatcher);
        runtime.Input.Source = input;
        // Without a device raylib's own failure line would be a second warning; ours says it once.
        SetTraceLogLevel(TraceLogLevel.Error);
        var audio = RaylibAudioBackend.TryStart(runtime.Log);
        SetTraceLogLevel(TraceLogLevel.Warning);
        var silentAudio = runtime.Audio;
        if (audio != null)
            runtime.Audio = audio;
        try
        {
            Loop(renderer);
        }
        finally
        {
            runtime.Shutdown();
            runtime.Renderer = null;
            runtime.Input.Source = null;
            runtime.Audio = silentAudio;
            audio?.Dispose();
            renderer.Dispose();
            pointerWatcher?.Dispose();
            CloseWindow();
        }
    }

    private void Loop(RaylibRenderer renderer)
    {
        // Only a change is news.
        foreground = !IsWindowMinimized() && !IsWindowHidden();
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
            runtime.ScreenSize = new System.Numerics.Vector2(GetScreenWidth(), GetScreenHeight());

            BeginDrawing();
            // The first frame's time reaches back to window creation: count it as one ordinary frame.
            runtime.Step(firstFrame ? 1f / appliedFrameRate : GetFrameTime());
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
        double period = 1.0 / appliedFrameRate;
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

    private void ApplyPacing()
    {
        int target = runtime.App.TargetFrameRate > 0 ? runtime.App.TargetFrameRate : DefaultFrameRate;
        if (target != appliedFrameRate)
        {
            // The host paces the frames itself (WaitForNextFrame): raylib's own wait would sleep through input.
            SetTargetFPS(0);
            appliedFrameRate = target;
            nextFrameAt = GetTime();
        }

        bool wantVsync = runtime.App.VSyncCount > 0;
        if (wantVsync != vsyncOn)
        {
            if (wantVsync)
                SetWindowState(ConfigFlags.VSyncHint);
            else
                ClearWindowState(ConfigFlags.VSyncHint);
            vsyncOn = wantVsync;
        }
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

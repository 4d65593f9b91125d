using Engine.Logging;
using static Engine.Raylib.X11.X11Native;

namespace Engine.Raylib.X11;

/// <summary>
/// Samples the left button about every millisecond on a connection and thread of its own, and counts
/// the presses that begin over the game window. The window library compares button states only when
/// it polls, and it cannot poll during a long buffer swap: a click inside one swap is lost there.
/// </summary>
public sealed unsafe class X11PointerWatcher : IDisposable
{
    private readonly IntPtr display;
    private readonly nuint root;
    private readonly nuint window;
    private readonly Thread thread;
    private volatile bool stopping;
    private int presses;

    private X11PointerWatcher(IntPtr display, nuint window)
    {
        this.display = display;
        root = XDefaultRootWindow(display);
        this.window = window;
        thread = new Thread(Watch) { IsBackground = true, Name = "Pointer watcher", Priority = ThreadPriority.AboveNormal };
    }

    /// <summary>
    /// Starts watching this process's window on the X display, or says in one line why not and returns
    /// null (the host then counts only the window library's presses). Call on the main thread, with the window open.
    /// </summary>
    public static X11PointerWatcher? TryStart(Logger log)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        const string Fallback = "quick clicks are counted per frame only.";
        IntPtr display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"The X11 client library ({Library}) could not be loaded: {Fallback}");
            return null;
        }
        if (display == IntPtr.Zero)
        {
            log.Warning($"No X display to watch the pointer on: {Fallback}");
            return null;
        }
        var window = X11GameWindow.Find(display, Environment.ProcessId);
        if (window == 0)
        {
            XCloseDisplay(display);
            log.Warning($"The game window was not found on the X display: {Fallback}");
            return null;
        }
        var watcher = new X11PointerWatcher(display, window);
        watcher.thread.Start();
        return watcher;
    }

    /// <summary>Presses counted since the last call. Any thread; allocates nothing.</summary>
    public int TakePresses() => Interlocked.Exchange(ref presses, 0);

    /// <summary>Stops the thread and closes its connection. Call before the window closes: the thread asks about it.</summary>
    public void Dispose()
    {
        if (stopping)
            return;
        stopping = true;
        thread.Join();
    }

    private void Watch()
    {
        try
        {
            // A button already held when watching starts is no press.
            bool wasDown = true;
            while (!stopping)
            {
                nuint pointerRoot, child;
                int rx, ry, x, y;
                uint mask;
                bool sameScreen = XQueryPointer(display, window, &pointerRoot, &child, &rx, &ry, &x, &y, &mask) != 0;
                bool down = sameScreen && (mask & Button1Mask) != 0;
                if (down && !wasDown && X11GameWindow.Owns(display, root, window, x, y))
                    Interlocked.Increment(ref presses);
                wasDown = down;
                Thread.Sleep(1);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}

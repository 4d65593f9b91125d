using Engine.Logging;
using static Engine.Raylib.X11.X11Native;

namespace Engine.Raylib.X11;

/// <summary>
/// Counts the left-button presses that begin over the game window, on a connection and thread of its
/// own. The window library compares button states only when it polls: a press released within the
/// same poll, or inside a long buffer swap, is lost there. Here each press is an event of its own,
/// however short; without the X input extension the button is sampled about every millisecond instead.
/// </summary>
public sealed unsafe class X11PointerWatcher : IDisposable
{
    /// <summary>How long the thread waits on the connection before it looks whether it should stop.</summary>
    private const int StopCheckMilliseconds = 50;

    private readonly IntPtr display;
    private readonly nuint root;
    private readonly nuint window;
    private readonly XInput2RawButtons? rawButtons;
    private readonly Thread thread;
    private volatile bool stopping;
    private int presses;

    private X11PointerWatcher(IntPtr display, nuint root, nuint window, XInput2RawButtons? rawButtons)
    {
        this.display = display;
        this.root = root;
        this.window = window;
        this.rawButtons = rawButtons;
        thread = new Thread(Watch) { IsBackground = true, Name = "Pointer watcher", Priority = ThreadPriority.AboveNormal };
    }

    /// <summary>Whether presses arrive as events (every one counts) rather than by sampling the button.</summary>
    public bool CountsEvents => rawButtons != null;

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
        var root = XDefaultRootWindow(display);
        var rawButtons = XInput2RawButtons.TrySelect(display, root, out var whyNot);
        if (rawButtons == null)
            log.Warning($"No raw button events ({whyNot}): the button is sampled every millisecond, and a click shorter than that may be lost.");
        var watcher = new X11PointerWatcher(display, root, window, rawButtons);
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
            if (rawButtons != null)
                CountPressEvents(rawButtons);
            else
                SampleButton();
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private void CountPressEvents(XInput2RawButtons buttons)
    {
        XInput2Native.XEvent xevent;
        var socket = new Posix.PollFd { Fd = XConnectionNumber(display), Events = Posix.PollIn };
        while (!stopping)
        {
            // Also drains what the pointer queries below read off the socket along with their replies.
            while (XPending(display) > 0)
            {
                XNextEvent(display, &xevent);
                if (buttons.IsLeftPress(&xevent) && PointerIsOverWindow())
                    Interlocked.Increment(ref presses);
            }
            socket.ReturnedEvents = 0;
            Posix.Poll(&socket, 1, StopCheckMilliseconds);
        }
    }

    private void SampleButton()
    {
        // A button already held when watching starts is no press.
        bool wasDown = true;
        while (!stopping)
        {
            bool down = QueryPointer(out int x, out int y, out uint mask) && (mask & Button1Mask) != 0;
            if (down && !wasDown && X11GameWindow.Owns(display, root, window, x, y))
                Interlocked.Increment(ref presses);
            wasDown = down;
            Thread.Sleep(1);
        }
    }

    /// <summary>A press that reaches the window starts over it, where no other window covers it.</summary>
    private bool PointerIsOverWindow() =>
        QueryPointer(out int x, out int y, out _) && X11GameWindow.Owns(display, root, window, x, y);

    /// <summary>The pointer in window pixels and the buttons held; false while it is on another screen.</summary>
    private bool QueryPointer(out int x, out int y, out uint buttonMask)
    {
        nuint pointerRoot, child;
        int rx, ry, wx, wy;
        uint mask;
        bool sameScreen = XQueryPointer(display, window, &pointerRoot, &child, &rx, &ry, &wx, &wy, &mask) != 0;
        (x, y, buttonMask) = (wx, wy, sameScreen ? mask : 0);
        return sameScreen;
    }
}

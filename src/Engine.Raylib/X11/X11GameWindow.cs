using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Raylib.X11.X11Native;

namespace Engine.Raylib.X11;

/// <summary>
/// This process's window on an X display, found by the process id the window library writes on it,
/// and whether a pointer position belongs to it.
/// </summary>
internal static unsafe class X11GameWindow
{
    // Deeper than any window manager nests its frames.
    private const int MaxDepth = 6;

    /// <summary>
    /// The window of this process, or 0; the window library's tiny hidden helper (1 x 1) is passed over. Call while no other thread talks to
    /// the display: other programs' windows may vanish mid-search, and that error must not end the process.
    /// </summary>
    public static nuint Find(IntPtr display, int processId)
    {
        nuint pidAtom;
        fixed (byte* name = "_NET_WM_PID\0"u8)
            pidAtom = XInternAtom(display, name, 1);
        if (pidAtom == 0)
            return 0;

        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&IgnoreError);
        try
        {
            nuint best = 0;
            Search(display, XDefaultRootWindow(display), pidAtom, processId, 0, ref best);
            XSync(display, 0);
            return best;
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    private static void Search(IntPtr display, nuint window, nuint pidAtom, int processId, int depth, ref nuint best)
    {
        if (OwnerProcess(display, window, pidAtom) == processId && SizeOf(display, window) is ( > 1, > 1))
        {
            best = window;
            return;
        }
        if (depth >= MaxDepth)
            return;
        nuint root, parent;
        nuint* children = null;
        uint count = 0;
        if (XQueryTree(display, window, &root, &parent, &children, &count) == 0 || children == null)
            return;
        try
        {
            for (uint i = 0; i < count && best == 0; i++)
                Search(display, children[i], pidAtom, processId, depth + 1, ref best);
        }
        finally
        {
            XFree(children);
        }
    }

    private static long OwnerProcess(IntPtr display, nuint window, nuint pidAtom)
    {
        nuint type, items, after;
        int format;
        byte* data = null;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, AnyPropertyType, &type, &format, &items, &after, &data) != 0)
            return -1;
        try
        {
            // Format 32 arrives as C longs.
            return data != null && format == 32 && items == 1 ? *(long*)data : -1;
        }
        finally
        {
            if (data != null)
                XFree(data);
        }
    }

    public static (int Width, int Height) SizeOf(IntPtr display, nuint window)
    {
        nuint root;
        int x, y;
        uint w, h, border, depth;
        if (XGetGeometry(display, window, &root, &x, &y, &w, &h, &border, &depth) == 0)
            return (0, 0);
        return ((int)w, (int)h);
    }

    /// <summary>
    /// The pointer at (<paramref name="x"/>, <paramref name="y"/>) in window pixels is over the window's
    /// drawing area and no other program's window covers it there.
    /// </summary>
    public static bool Owns(IntPtr display, nuint root, nuint window, int x, int y)
    {
        var (w, h) = SizeOf(display, window);
        if (x < 0 || y < 0 || x >= w || y >= h)
            return false;
        nuint pointerRoot, topUnderPointer;
        int rx, ry, wx, wy;
        uint mask;
        if (XQueryPointer(display, root, &pointerRoot, &topUnderPointer, &rx, &ry, &wx, &wy, &mask) == 0)
            return false;
        return topUnderPointer == TopLevelOf(display, root, window);
    }

    // A window manager puts the window inside a frame of its own: the root's child is the frame.
    private static nuint TopLevelOf(IntPtr display, nuint root, nuint window)
    {
        for (int i = 0; i < MaxDepth; i++)
        {
            nuint r, parent;
            nuint* children = null;
            uint count = 0;
            if (XQueryTree(display, window, &r, &parent, &children, &count) == 0)
                return 0;
            if (children != null)
                XFree(children);
            if (parent == root || parent == 0)
                return window;
            window = parent;
        }
        return window;
    }
}

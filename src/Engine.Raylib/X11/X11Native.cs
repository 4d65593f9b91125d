using System.Runtime.InteropServices;

namespace Engine.Raylib.X11;

/// <summary>The few Xlib calls the pointer watcher needs, on a connection of its own.</summary>
internal static unsafe partial class X11Native
{
    public const string Library = "libX11.so.6";

    /// <summary>The left button in a pointer state mask.</summary>
    public const uint Button1Mask = 1 << 8;

    public const nuint AnyPropertyType = 0;

    [LibraryImport(Library)]
    public static partial IntPtr XOpenDisplay(byte* name);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XQueryPointer(
        IntPtr display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);

    [LibraryImport(Library)]
    public static partial int XQueryTree(
        IntPtr display, nuint window, nuint* root, nuint* parent, nuint** children, uint* childCount);

    [LibraryImport(Library)]
    public static partial int XGetGeometry(
        IntPtr display, nuint drawable, nuint* root, int* x, int* y, uint* width, uint* height, uint* border, uint* depth);

    [LibraryImport(Library)]
    public static partial nuint XInternAtom(IntPtr display, byte* name, int onlyIfExists);

    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(
        IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        nuint* actualType, int* actualFormat, nuint* itemCount, nuint* bytesAfter, byte** data);

    [LibraryImport(Library)]
    public static partial int XFree(void* data);

    /// <summary>Process-wide for every connection: set only while nothing else talks to the server.</summary>
    [LibraryImport(Library)]
    public static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(Library)]
    public static partial int XSync(IntPtr display, int discard);

    [LibraryImport(Library)]
    public static partial int XFlush(IntPtr display);

    /// <summary>Events waiting, reading whatever the socket already holds without waiting for more.</summary>
    [LibraryImport(Library)]
    public static partial int XPending(IntPtr display);

    /// <summary>The next event into a buffer of Xlib's event size (24 C longs).</summary>
    [LibraryImport(Library)]
    public static partial int XNextEvent(IntPtr display, void* xevent);

    /// <summary>The logical button each physical button reports as; returns how many there are.</summary>
    [LibraryImport(Library)]
    public static partial int XGetPointerMapping(IntPtr display, byte* map, int count);

    /// <summary>The connection's socket, to wait on with poll().</summary>
    [LibraryImport(Library)]
    public static partial int XConnectionNumber(IntPtr display);
}

using Engine.Raylib.Window;
using static Engine.Raylib.X11.X11Native;

namespace Engine.Raylib.X11;

/// <summary>
/// The desktop's work area (the screen less its panels) as the window manager publishes it on the
/// root window. Raylib has no call for it; without a window manager there is none.
/// </summary>
internal static unsafe class X11WorkArea
{
    /// <summary>The current desktop's work area, or null (no X display, no libX11, no window manager).</summary>
    public static PixelRect? TryRead()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return null;
            try
            {
                return Read(display);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static PixelRect? Read(IntPtr display)
    {
        var root = XDefaultRootWindow(display);
        var areas = Cardinals(display, root, "_NET_WORKAREA\0"u8);
        if (areas == null || areas.Length < 4)
            return null;
        // One x, y, width, height per virtual desktop.
        var current = Cardinals(display, root, "_NET_CURRENT_DESKTOP\0"u8);
        long desktop = current is { Length: > 0 } ? current[0] : 0;
        long first = desktop >= 0 && (desktop + 1) * 4 <= areas.Length ? desktop * 4 : 0;
        var area = new PixelRect((int)areas[first], (int)areas[first + 1], (int)areas[first + 2], (int)areas[first + 3]);
        return area.IsEmpty ? null : area;
    }

    private static long[]? Cardinals(IntPtr display, nuint window, ReadOnlySpan<byte> name)
    {
        nuint atom;
        fixed (byte* text = name)
            atom = XInternAtom(display, text, 1);
        if (atom == 0)
            return null;
        nuint type, items, after;
        int format;
        byte* data = null;
        if (XGetWindowProperty(display, window, atom, 0, 64, 0, AnyPropertyType, &type, &format, &items, &after, &data) != 0)
            return null;
        try
        {
            if (data == null || format != 32)
                return null;
            // Format 32 arrives as C longs.
            var values = new long[(int)items];
            for (int i = 0; i < values.Length; i++)
                values[i] = ((long*)data)[i];
            return values;
        }
        finally
        {
            if (data != null)
                XFree(data);
        }
    }
}

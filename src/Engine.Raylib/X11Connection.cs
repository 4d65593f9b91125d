using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>One client connection to an X display, closed on disposal.</summary>
internal sealed partial class X11Connection : IDisposable
{
    private const string X11Library = "libX11.so.6";

    private X11Connection(IntPtr handle) => Handle = handle;

    public IntPtr Handle { get; private set; }

    /// <summary>A stale DISPLAY (an old SSH forward, a stopped Xvfb) would crash raylib the same way as none: null then.</summary>
    public static X11Connection? TryOpen(string display, out bool noLibrary)
    {
        noLibrary = false;
        try
        {
            var handle = XOpenDisplay(display);
            return handle == IntPtr.Zero ? null : new X11Connection(handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            noLibrary = true;
            return null;
        }
    }

    public void Dispose()
    {
        if (Handle == IntPtr.Zero)
            return;
        XCloseDisplay(Handle);
        Handle = IntPtr.Zero;
    }

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(IntPtr display);
}

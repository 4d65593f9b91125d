using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether the X display can give the OpenGL 3.3 core context the renderer needs. When it cannot
/// (an old driver, or MESA_GL_VERSION_OVERRIDE=2.1), the window library fails inside raylib's window
/// creation and the process dies with a segmentation fault, so the host asks first.
/// </summary>
internal static partial class GlxProbe
{
    private const string GlLibrary = "libGL.so.1";
    private const string X11Library = "libX11.so.6";

    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011, GlxRgbaBit = 1, GlxDoubleBuffer = 5;
    private const int ContextMajorVersion = 0x2091, ContextMinorVersion = 0x2092, ContextProfileMask = 0x9126, ContextCoreProfileBit = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateContextAttribs(IntPtr display, IntPtr config, IntPtr share, int direct, int[] attributes);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    // Xlib reports a refused context through the process's error handler, whose default exits.
    private static readonly ErrorHandler OnError = (_, _) =>
    {
        failed = true;
        return 0;
    };

    private static bool failed;

    /// <summary>True or false when the display answered; null when the GL library could not be asked, so the caller goes on.</summary>
    public static bool? SupportsGl33(string display)
    {
        try
        {
            return Probe(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool? Probe(string display)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
            return null;
        var previous = XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(OnError));
        try
        {
            failed = false;
            int[] wanted = [GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0];
            var configs = glXChooseFBConfig(connection, XDefaultScreen(connection), wanted, out int count);
            if (configs == IntPtr.Zero || count == 0)
                return false;
            try
            {
                var create = glXGetProcAddressARB("glXCreateContextAttribsARB");
                if (create == IntPtr.Zero)
                    return false;
                var createContext = Marshal.GetDelegateForFunctionPointer<CreateContextAttribs>(create);
                int[] attributes = [ContextMajorVersion, 3, ContextMinorVersion, 3, ContextProfileMask, ContextCoreProfileBit, 0];
                var context = createContext(connection, Marshal.ReadIntPtr(configs), IntPtr.Zero, 1, attributes);
                XSync(connection, 0);
                if (context != IntPtr.Zero)
                    glXDestroyContext(connection, context);
                return context != IntPtr.Zero && !failed;
            }
            finally
            {
                XFree(configs);
            }
        }
        finally
        {
            XSync(connection, 0);
            XSetErrorHandler(previous);
            XCloseDisplay(connection);
        }
    }

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11Library)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11Library)]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(X11Library)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11Library)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(GlLibrary)]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);

    [LibraryImport(GlLibrary, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport(GlLibrary)]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}

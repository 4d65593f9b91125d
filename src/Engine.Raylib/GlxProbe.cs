using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether the X display can give the OpenGL 3.3 core context the renderer needs. When it cannot
/// (an old driver, or MESA_GL_VERSION_OVERRIDE=2.1), the window library fails inside raylib's window
/// creation and the process dies with a segmentation fault, so the host asks first. The probe's
/// context also names the renderer, which the window's settings depend on before it exists.
/// </summary>
internal static partial class GlxProbe
{
    private const string GlLibrary = "libGL.so.1";
    private const string X11Library = "libX11.so.6";

    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011, GlxRgbaBit = 1, GlxDoubleBuffer = 5;
    private const int GlRenderer = 0x1F01;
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

    /// <summary>
    /// Gl33 is true or false when the display answered, null when the GL library could not be asked (the
    /// caller goes on); Renderer is the context's GL_RENDERER string ("llvmpipe (LLVM ...)"), or null when
    /// it could not be read.
    /// </summary>
    public readonly record struct Result(bool? Gl33, string? Renderer);

    /// <summary>Asks over an open connection, which is left open; one probe at a time (Xlib's error handler is the process's).</summary>
    public static Result SupportsGl33(IntPtr connection)
    {
        string? renderer = null;
        try
        {
            return new Result(Probe(connection, ref renderer), renderer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Result(null, null);
        }
    }

    private static bool? Probe(IntPtr connection, ref string? renderer)
    {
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
                {
                    renderer = ReadRenderer(connection, context);
                    glXDestroyContext(connection, context);
                }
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
        }
    }

    // A 3.0+ context may be current without a drawable, which is all glGetString needs.
    private static string? ReadRenderer(IntPtr connection, IntPtr context)
    {
        if (glXMakeContextCurrent(connection, IntPtr.Zero, IntPtr.Zero, context) == 0)
            return null;
        try
        {
            return Marshal.PtrToStringUTF8(glGetString(GlRenderer));
        }
        finally
        {
            glXMakeContextCurrent(connection, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        }
    }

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
    private static partial int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

    [LibraryImport(GlLibrary)]
    private static partial IntPtr glGetString(int name);

    [LibraryImport(GlLibrary)]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}

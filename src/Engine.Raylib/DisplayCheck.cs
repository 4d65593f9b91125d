using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. Raylib crashes the process (uncatchably) when it starts
/// without a display or on a machine whose native library the package does not ship, so the host
/// asks first.
/// </summary>
public static partial class DisplayCheck
{
    private const string X11Library = "libX11.so.6";

    /// <summary>On Linux a display server is named by DISPLAY or WAYLAND_DISPLAY; elsewhere the desktop is assumed.</summary>
    public static bool HasDisplay(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux())
            return true;
        environment ??= Environment.GetEnvironmentVariable;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }

    /// <summary>Raylib-cs ships native libraries for x64 (and Windows x86, macOS Arm) only; there is none for Linux Arm.</summary>
    public static bool IsSupportedArchitecture => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => OperatingSystem.IsLinux() || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(),
        Architecture.X86 => OperatingSystem.IsWindows(),
        Architecture.Arm64 => OperatingSystem.IsMacOS(),
        _ => false,
    };

    /// <summary>The platform as the native-library folders name it, e.g. "linux-arm64".</summary>
    public static string PlatformName
    {
        get
        {
            var os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : OperatingSystem.IsLinux() ? "linux" : "unknown";
            return os + "-" + RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        }
    }

    /// <summary>One line saying why no window can be opened here, or null when one can.</summary>
    public static string? WhyNoWindow(Func<string, string?>? environment = null) => WhyNoWindow(environment, out _);

    /// <inheritdoc cref="WhyNoWindow(Func{string, string?}?)"/>
    /// <param name="glRenderer">The GL renderer the display offers, when the probe could name it.</param>
    public static string? WhyNoWindow(Func<string, string?>? environment, out string? glRenderer)
    {
        glRenderer = null;
        const string Advice = "Use --headless to run without one.";
        if (!IsSupportedArchitecture)
            return $"Raylib-cs has no native library for this machine ({PlatformName}): cannot open a window. {Advice}";
        if (!OperatingSystem.IsLinux())
            return null;

        environment ??= Environment.GetEnvironmentVariable;
        if (!HasDisplay(environment))
            return $"No display found (DISPLAY is not set): cannot open a window. {Advice}";
        // The Linux native library speaks X11 only; a Wayland session needs XWayland (which sets DISPLAY).
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return $"Only a Wayland display found (DISPLAY is not set) and the window library needs X11 (XWayland): cannot open a window. {Advice}";
        var x11 = ProbeX11(display);
        if (x11 == X11Probe.NoLibrary)
            return $"The X11 client library ({X11Library}) is not installed: cannot open a window. {Advice}";
        if (x11 == X11Probe.NoConnection)
            return $"Cannot connect to the X display '{display}' (DISPLAY): cannot open a window. {Advice}";
        if (GlxProbe.SupportsGl33(display, out glRenderer) == false)
            return $"The display '{display}' offers no OpenGL 3.3, which the game draws with: cannot open a window. {Advice}";
        return null;
    }

    /// <summary>
    /// Keeps a connection to the X display open until disposed. An X server with no client left may
    /// reset itself (Xvfb does, unless told not to), and a window opened during the reset fails in a way
    /// raylib does not survive: so the probes and the window library's own connection never leave it
    /// without one. Nothing is held where there is no X display.
    /// </summary>
    public static IDisposable HoldDisplay(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var display = environment("DISPLAY");
        if (!OperatingSystem.IsLinux() || !IsSupportedArchitecture || string.IsNullOrEmpty(display))
            return new HeldDisplay(IntPtr.Zero);
        try
        {
            return new HeldDisplay(XOpenDisplay(display));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new HeldDisplay(IntPtr.Zero);
        }
    }

    private sealed class HeldDisplay(IntPtr connection) : IDisposable
    {
        private IntPtr connection = connection;

        public void Dispose()
        {
            if (connection == IntPtr.Zero)
                return;
            XCloseDisplay(connection);
            connection = IntPtr.Zero;
        }
    }

    private enum X11Probe
    {
        Connected,
        NoConnection,
        NoLibrary,
    }

    // A stale DISPLAY (an old SSH forward, a stopped Xvfb) would crash raylib the same way as none.
    private static X11Probe ProbeX11(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
                return X11Probe.NoConnection;
            XCloseDisplay(connection);
            return X11Probe.Connected;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return X11Probe.NoLibrary;
        }
    }

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(IntPtr display);
}

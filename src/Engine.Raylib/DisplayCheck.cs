using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. Raylib crashes the process (uncatchably) when it starts
/// without a display or on a machine whose native library the package does not ship, so the host
/// asks first (through <see cref="DisplayAnswer"/>, which asks once and keeps the display connected).
/// </summary>
public static class DisplayCheck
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
        using var answer = DisplayAnswer.Ask(environment);
        glRenderer = answer.GlRenderer;
        return answer.WhyNoWindow;
    }

    private const string Advice = "Use --headless to run without one.";

    internal static string NoX11Library => $"The X11 client library ({X11Library}) is not installed: cannot open a window. {Advice}";

    internal static string NoConnection(string display) => $"Cannot connect to the X display '{display}' (DISPLAY): cannot open a window. {Advice}";

    internal static string NoGl33(string display) => $"The display '{display}' offers no OpenGL 3.3, which the game draws with: cannot open a window. {Advice}";

    /// <summary>The checks that need no connection; <paramref name="display"/> is the X display to ask next, null where none is asked.</summary>
    internal static string? WhyNoWindowQuickly(Func<string, string?>? environment, out string? display)
    {
        display = null;
        if (!IsSupportedArchitecture)
            return $"Raylib-cs has no native library for this machine ({PlatformName}): cannot open a window. {Advice}";
        if (!OperatingSystem.IsLinux())
            return null;

        environment ??= Environment.GetEnvironmentVariable;
        if (!HasDisplay(environment))
            return $"No display found (DISPLAY is not set): cannot open a window. {Advice}";
        // The Linux native library speaks X11 only; a Wayland session needs XWayland (which sets DISPLAY).
        display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return $"Only a Wayland display found (DISPLAY is not set) and the window library needs X11 (XWayland): cannot open a window. {Advice}";
        return null;
    }
}

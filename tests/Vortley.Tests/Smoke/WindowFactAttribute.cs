using System.Runtime.InteropServices;

namespace Vortley.Tests.Smoke;

/// <summary>
/// A test that opens a real window. It is skipped where no window can be opened, unless
/// REQUIRE_DISPLAY=1 says a display must be there: then a missing one fails the test instead.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            Skip = $"Raylib-cs has no native library for this architecture ({RuntimeInformation.ProcessArchitecture}).";
        }
        else if (!HasDisplay && Environment.GetEnvironmentVariable("REQUIRE_DISPLAY") != "1")
        {
            Skip = "No X display (DISPLAY is unset; WAYLAND_DISPLAY alone does not do, the window library speaks X11): " +
                   "run under xvfb-run, or set REQUIRE_DISPLAY=1 to fail instead.";
        }
    }

    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>A table of cases that each open, or try to open, a real window; skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = new WindowFactAttribute().Skip;
}

/// <summary>A test about how the game finds (or misses) a display server on Linux.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "Only Linux decides on a display from DISPLAY / WAYLAND_DISPLAY.";
    }
}

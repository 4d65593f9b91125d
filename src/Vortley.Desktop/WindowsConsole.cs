using System.Runtime.InteropServices;

namespace Vortley.Desktop;

/// <summary>
/// The Windows build is a windowed program, which gets no console of its own: when it was started
/// from one (a command prompt running the sheet tools, --help or --version), its output goes there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    /// <summary>Call before anything is written to the console. Does nothing elsewhere, or when started from a shortcut.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
            return;
        // Fails quietly without a parent console; output redirected to a file keeps its inherited handles.
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}

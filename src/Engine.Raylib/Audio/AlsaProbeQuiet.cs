using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Audio;

/// <summary>
/// Keeps the sound library's ALSA errors off standard error while the device is probed. On a
/// machine without sound hardware ALSA prints dozens of "ALSA lib ... cannot find card" lines
/// through its own error handler; the game already says "no audio device" in one line. Only ALSA's
/// handler is replaced, so nothing else that writes to standard error meanwhile is lost, and ALSA's
/// own printing comes back once the probe is over.
/// </summary>
internal static unsafe class AlsaProbeQuiet
{
    private const string AlsaLibrary = "libasound.so.2";

    /// <summary>Silences ALSA until the result is disposed; a no-op where there is no ALSA (Windows, macOS, a system without it).</summary>
    public static Scope Begin() => TrySetHandler(&Ignore) ? new Scope(restore: true) : default;

    public readonly struct Scope(bool restore) : IDisposable
    {
        public void Dispose()
        {
            // A null handler puts ALSA's default printing back.
            if (restore)
                TrySetHandler(null);
        }
    }

    private static bool TrySetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        // The sound library loads ALSA itself; loading it here first gives the same instance, so the handler is the one it uses.
        if (!NativeLibrary.TryLoad(AlsaLibrary, out var library) ||
            !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
        {
            return false;
        }
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)export;
        return set(handler) == 0;
    }

    // ALSA's handler type is variadic; the arguments after the format are never read, so a fixed signature receives it safely.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}

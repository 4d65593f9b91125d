using System.Runtime.InteropServices;

namespace Engine.Raylib.Haptics;

/// <summary>
/// The few libc calls and kernel structures that force feedback on a Linux event node needs.
/// Layouts and request numbers are those of linux/input.h on a 64-bit system (checked against the
/// header: ff_effect is 48 bytes with its union at 16, input_event is 24 bytes).
/// </summary>
internal static unsafe partial class EvdevNative
{
    private const string Libc = "libc.so.6";

    public const int ORdwr = 0x2;
    public const int ONonblock = 0x800;
    public const int OCloexec = 0x80000;

    public const ushort EvFf = 0x15;
    public const ushort FfRumble = 0x50;

    /// <summary>_IOW('E', 0x80, struct ff_effect): upload or update an effect.</summary>
    public const nuint EviocSff = 0x40304580;

    /// <summary>_IOW('E', 0x81, int): erase an effect; the id is the argument itself.</summary>
    public const nuint EviocRmff = 0x40044581;

    [StructLayout(LayoutKind.Explicit, Size = 48)]
    public struct FfEffect
    {
        [FieldOffset(0)] public ushort Type;
        [FieldOffset(2)] public short Id;
        [FieldOffset(4)] public ushort Direction;
        [FieldOffset(6)] public ushort TriggerButton;
        [FieldOffset(8)] public ushort TriggerInterval;
        [FieldOffset(10)] public ushort ReplayLength;
        [FieldOffset(12)] public ushort ReplayDelay;
        [FieldOffset(16)] public ushort StrongMagnitude;
        [FieldOffset(18)] public ushort WeakMagnitude;
    }

    [StructLayout(LayoutKind.Explicit, Size = 24)]
    public struct InputEvent
    {
        [FieldOffset(0)] public long Seconds;
        [FieldOffset(8)] public long Microseconds;
        [FieldOffset(16)] public ushort Type;
        [FieldOffset(18)] public ushort Code;
        [FieldOffset(20)] public int Value;
    }

    /// <summary>Only 64-bit Linux: the layouts above are its own.</summary>
    public static bool Supported => OperatingSystem.IsLinux() && Environment.Is64BitProcess;

    [LibraryImport(Libc, EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int Open(string path, int flags);

    [LibraryImport(Libc, EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);

    [LibraryImport(Libc, EntryPoint = "ioctl", SetLastError = true)]
    public static partial int Ioctl(int fd, nuint request, FfEffect* effect);

    [LibraryImport(Libc, EntryPoint = "ioctl", SetLastError = true)]
    public static partial int Ioctl(int fd, nuint request, nint value);

    [LibraryImport(Libc, EntryPoint = "write", SetLastError = true)]
    public static partial nint Write(int fd, InputEvent* buffer, nuint count);
}

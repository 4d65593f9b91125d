using System.Runtime.InteropServices;

namespace Engine.Raylib.X11;

/// <summary>Waiting on a socket with a timeout, so a thread blocked on the X connection can still be told to stop.</summary>
internal static unsafe partial class Posix
{
    public const short PollIn = 0x001;

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short ReturnedEvents;
    }

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    public static partial int Poll(PollFd* fds, nuint count, int timeoutMilliseconds);
}

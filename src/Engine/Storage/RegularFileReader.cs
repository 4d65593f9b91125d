using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>What came of reading a file that may be missing, special or forbidden.</summary>
public enum FileReadStatus
{
    Read,
    Missing,
    /// <summary>A FIFO, socket, folder or device: never read, never replaced.</summary>
    NotRegular,
    /// <summary>It is there but cannot be opened or read (permissions, an I/O error).</summary>
    Unreadable,
}

/// <summary>
/// Reads a small file only if it is a regular file. The open never blocks: a FIFO left at the
/// path would otherwise stall the caller until some writer opened it.
/// </summary>
public static class RegularFileReader
{
    public static FileReadStatus TryRead(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = string.Empty;
        try
        {
            using var handle = OpenWithoutBlocking(path);
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 1);
            // Regular files seek; FIFOs and sockets do not.
            if (!stream.CanSeek)
            {
                problem = "it is not a regular file";
                return FileReadStatus.NotRegular;
            }
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while (buffer.Length <= maxBytes && (read = stream.Read(chunk)) > 0)
                buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes)
            {
                problem = $"it is larger than {maxBytes} bytes";
                buffer.SetLength(maxBytes);
            }
            bytes = buffer.ToArray();
            return FileReadStatus.Read;
        }
        catch (FileNotFoundException)
        {
            return FileReadStatus.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return FileReadStatus.Missing;
        }
        catch (UnauthorizedAccessException e) when (Directory.Exists(path))
        {
            problem = "it is a folder (" + e.Message + ")";
            return FileReadStatus.NotRegular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return FileReadStatus.Unreadable;
        }
    }

    private static SafeFileHandle OpenWithoutBlocking(string path)
    {
        if (OperatingSystem.IsWindows())
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        int flags = OperatingSystem.IsLinux() ? LinuxNonBlockCloExec : BsdNonBlockCloExec;
        int fd = Open(path, flags);
        if (fd >= 0)
            return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        string message = Marshal.GetPInvokeErrorMessage(errno);
        throw errno switch
        {
            ENOENT => new FileNotFoundException($"{path}: {message}", path),
            EACCES or EPERM => new UnauthorizedAccessException($"{path}: {message}"),
            _ => new IOException($"{path}: {message}", errno),
        };
    }

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC, which differ between Linux and the BSD family.
    private const int LinuxNonBlockCloExec = 0x800 | 0x80000;
    private const int BsdNonBlockCloExec = 0x4 | 0x1000000;
    private const int EPERM = 1;
    private const int ENOENT = 2;
    private const int EACCES = 13;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}

using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Vortley.Desktop.Sheets;

/// <summary>A sheet file that cannot be read as one: not there as a regular file, too big, or refused by the system.</summary>
public sealed class SheetFileException(string message) : IOException(message);

/// <summary>
/// Reads sheet files for the tools. Only regular files are read: opening a FIFO waits for a writer
/// for ever and a device may never end, so those are refused; and a sheet larger than
/// <see cref="MaxBytes"/> is refused rather than read whole.
/// </summary>
public static class SheetFile
{
    /// <summary>The built-in sheets are a few KiB; a sheet a hundred times the largest is not a sheet.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    // Linux x64 and arm64 share these flag values.
    private const int O_RDONLY = 0;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;

    /// <summary>The file's text, or null when there is nothing at <paramref name="path"/>.</summary>
    /// <exception cref="SheetFileException">The file is there but is not a readable sheet.</exception>
    public static string? Read(string path)
    {
        FileStream stream;
        try
        {
            stream = Open(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not SheetFileException)
        {
            throw new SheetFileException($"{path} cannot be read: {e.Message}");
        }
        using (stream)
        {
            if (!stream.CanSeek)
                throw new SheetFileException($"{path} is not a regular file");
            try
            {
                var buffer = new byte[Math.Min(stream.Length, MaxBytes) + 1];
                int total = 0;
                int read;
                while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
                    total += read;
                if (total > MaxBytes)
                    throw new SheetFileException($"{path} is larger than {MaxBytes / (1024 * 1024)} MiB");
                return Encoding.UTF8.GetString(buffer, 0, total);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not SheetFileException)
            {
                throw new SheetFileException($"{path} cannot be read: {e.Message}");
            }
        }
    }

    private static FileStream Open(string path)
    {
        if (Directory.Exists(path))
            throw new SheetFileException($"{path} is a folder");
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64))
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        // Opened without waiting, so a FIFO answers at once and is then refused as unseekable.
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 => new FileNotFoundException(path),
                13 => new UnauthorizedAccessException("permission denied"),
                _ => new SheetFileException($"{path} cannot be read: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}

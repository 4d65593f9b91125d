namespace Engine.Storage;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content: write
/// a temp file beside it, flush it to the disk, then rename it over the old one.
/// </summary>
public static class AtomicFile
{
    public static string TempPathFor(string path) => path + ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, beforeCommit: null);

    /// <param name="beforeCommit">Runs after the temp file is on disk and before the rename (tests use it to simulate a crash).</param>
    /// <exception cref="IOException">The temp path holds a folder, or the write failed (a full disk); the old file is untouched.</exception>
    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action? beforeCommit)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temp = TempPathFor(path);
        RemoveLeftover(temp);
        bool written = false;
        try
        {
            // CreateNew is O_EXCL: a link or anything else that appears at the path in between is refused, never followed.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Without this a power cut after the rename can leave an empty file (delayed allocation).
                stream.Flush(flushToDisk: true);
            }
            written = true;
        }
        finally
        {
            // A half-written temp file only takes space a full disk does not have.
            if (!written)
                TryDelete(temp);
        }
        beforeCommit?.Invoke();
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Unlinks whatever a crash or a stranger left at the temp path: a file, a link (not its target), a FIFO.</summary>
    private static void RemoveLeftover(string temp)
    {
        var info = new FileInfo(temp);
        if (info.Attributes != (FileAttributes)(-1) && info.Attributes.HasFlag(FileAttributes.Directory) && info.LinkTarget == null)
            throw new IOException($"{temp} is a folder, not a file the game can replace");
        File.Delete(temp);
    }

    private static void TryDelete(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removed before the next write anyway.
        }
    }
}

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
    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action? beforeCommit)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temp = TempPathFor(path);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            // Without this a power cut after the rename can leave an empty file (delayed allocation).
            stream.Flush(flushToDisk: true);
        }
        beforeCommit?.Invoke();
        File.Move(temp, path, overwrite: true);
    }
}

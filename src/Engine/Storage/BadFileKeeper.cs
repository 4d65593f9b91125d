using System.Globalization;

namespace Engine.Storage;

/// <summary>
/// Keeps a copy of a damaged file beside it as NAME.bad-TIME before the file is replaced, so a
/// player's data can still be dug out by hand; only the newest few copies are kept.
/// </summary>
public static class BadFileKeeper
{
    public const int Kept = 3;

    /// <returns>The copy's path.</returns>
    /// <exception cref="IOException">The copy could not be made (a full disk); the caller must then leave the original alone.</exception>
    public static string KeepAside(string path, ReadOnlySpan<byte> content, DateTime utcNow)
    {
        string stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string copy = path + ".bad-" + stamp;
        for (int n = 2; File.Exists(copy) || new FileInfo(copy).LinkTarget != null; n++)
            copy = path + ".bad-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            using (var stream = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(copy);
            throw new IOException($"could not keep a copy as {copy}: {e.Message}", e);
        }
        RemoveOld(path);
        return copy;
    }

    public static IReadOnlyList<string> CopiesOf(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder))
            return [];
        // The stamps sort by time as text.
        return [.. Directory.GetFiles(folder, Path.GetFileName(path) + ".bad-*").Order(StringComparer.Ordinal)];
    }

    private static void RemoveOld(string path)
    {
        var copies = CopiesOf(path);
        for (int i = 0; i < copies.Count - Kept; i++)
            TryDelete(copies[i]);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old copy that stays costs only space.
        }
    }
}

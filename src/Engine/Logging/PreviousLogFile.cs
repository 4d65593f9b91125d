namespace Engine.Logging;

/// <summary>
/// Keeps the last run's log beside the new one ("vortley.log" becomes "vortley.1.log"), so the
/// log of a run that crashed survives the start that follows it. One run back is kept.
/// </summary>
public static class PreviousLogFile
{
    public static string PathFor(string path)
    {
        var folder = Path.GetDirectoryName(path) ?? string.Empty;
        return Path.Combine(folder, Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));
    }

    /// <summary>Moves <paramref name="path"/> aside, replacing the older copy; null when done or there was nothing to move, else why not.</summary>
    public static string? Keep(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Move(path, PathFor(path), overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}

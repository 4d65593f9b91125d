using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// The persistent key-value store: strings and integers under string keys, kept in one JSON file
/// and written only on <see cref="Flush"/>, atomically. A damaged file is read leniently, a copy
/// of it is kept aside and the recovered store replaces it at the next flush. A file that cannot
/// be opened (permissions, a FIFO) is never replaced: the store then lives in memory only.
/// </summary>
public sealed class Preferences
{
    /// <summary>Far above any real store; a bigger file is read only this far.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonSerializerOptions FileFormat = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    // Values of other JSON kinds: not served, but written back so a flush loses nothing.
    private readonly Dictionary<string, JsonNode?> others = new(StringComparer.Ordinal);
    private readonly Logger log;
    private readonly TimeProvider time;
    private bool saveFailureReported;

    /// <param name="filePath">The store's file; null keeps the store in memory only.</param>
    /// <param name="time">Stamps the names of kept-aside copies; the system clock by default.</param>
    public Preferences(string? filePath, Logger log, TimeProvider? time = null)
    {
        FilePath = filePath;
        this.log = log;
        this.time = time ?? TimeProvider.System;
        if (filePath != null)
            Read(filePath);
    }

    public string? FilePath { get; }

    /// <summary>False when the file is never written: no path, or a file there that could not be opened.</summary>
    public bool IsPersistent { get; private set; } = true;

    /// <summary>Runs between writing the temp file and renaming it; lets tests simulate a crash there.</summary>
    internal Action? BeforeCommit { get; set; }

    /// <summary>True for a string or an integer under the key; see <see cref="GetOtherJson"/> for the rest.</summary>
    public bool HasKey(string key) => strings.ContainsKey(key) || ints.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => strings.GetValueOrDefault(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => ints.GetValueOrDefault(key, defaultValue);

    /// <summary>The JSON text of a value that is neither a string nor an integer ("null", an object...); null otherwise.</summary>
    public string? GetOtherJson(string key) => others.TryGetValue(key, out var node) ? node?.ToJsonString() ?? "null" : null;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        DeleteKey(key);
        strings[key] = value;
    }

    public void SetInt(string key, int value)
    {
        DeleteKey(key);
        ints[key] = value;
    }

    public void DeleteKey(string key)
    {
        strings.Remove(key);
        ints.Remove(key);
        others.Remove(key);
    }

    public void DeleteAll()
    {
        strings.Clear();
        ints.Clear();
        others.Clear();
    }

    /// <summary>Writes the store to its file at once.</summary>
    /// <returns>
    /// True when the store is on disk, or has no file to be on; false when it could not be written or is
    /// kept in memory only (the log says why, once).
    /// </returns>
    public bool Flush()
    {
        if (FilePath == null)
            return true;
        if (!IsPersistent)
            return false;
        var root = new JsonObject();
        foreach (var (key, value) in strings.OrderBy(p => p.Key, StringComparer.Ordinal))
            root[key] = value;
        foreach (var (key, value) in ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            root[key] = value;
        foreach (var (key, value) in others.OrderBy(p => p.Key, StringComparer.Ordinal))
            root[key] = value?.DeepClone();
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, FileFormat);
        try
        {
            AtomicFile.WriteAllBytes(FilePath, bytes, BeforeCommit);
            saveFailureReported = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a read-only folder fails every save alike: one line until a save gets through.
            if (!saveFailureReported)
                log.Warning($"Preferences could not be saved to {FilePath}: {e.Message.TrimEnd('.')}. Progress is kept in memory only until a save succeeds.");
            saveFailureReported = true;
            return false;
        }
    }

    private void Read(string path)
    {
        var status = RegularFileReader.TryRead(path, MaxFileBytes, out var bytes, out var problem);
        switch (status)
        {
            case FileReadStatus.Missing:
                return;
            case FileReadStatus.NotRegular:
            case FileReadStatus.Unreadable:
                IsPersistent = false;
                log.Warning($"Preferences file {path} cannot be opened ({problem}); it is left untouched and progress will not be kept.");
                return;
        }

        var content = LenientJsonObject.Read(bytes);
        Take(content);
        if (problem.Length > 0)
            content.Problems.Insert(0, problem);
        if (content.Problems.Count == 0)
            return;

        string what = string.Join("; ", content.Problems);
        try
        {
            string copy = BadFileKeeper.KeepAside(path, bytes, time.GetUtcNow().UtcDateTime);
            log.Warning($"Preferences file {path} is damaged ({what}); {content.Count} values recovered, the file as it was is kept as {copy}.");
        }
        catch (IOException e)
        {
            // Without a copy the damaged file is the only record of the player's data: never replace it.
            IsPersistent = false;
            log.Warning($"Preferences file {path} is damaged ({what}); {content.Count} values recovered, but {e.Message}, so the file is left untouched and progress will not be kept.");
        }
    }

    private void Take(LenientJsonObject content) => content.CopyInto(strings, ints, others);
}

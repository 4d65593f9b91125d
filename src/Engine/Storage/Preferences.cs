using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// The persistent key-value store: strings and integers under string keys, kept in one JSON file
/// and written only on <see cref="Flush"/>, atomically. A file that cannot be read gives a warning
/// and an empty store; it is replaced at the next flush.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Logger log;

    /// <param name="filePath">The store's file; null keeps the store in memory only.</param>
    public Preferences(string? filePath, Logger log)
    {
        FilePath = filePath;
        this.log = log;
        if (filePath != null)
            Read(filePath);
    }

    public string? FilePath { get; }

    /// <summary>Runs between writing the temp file and renaming it; lets tests simulate a crash there.</summary>
    internal Action? BeforeCommit { get; set; }

    public bool HasKey(string key) => strings.ContainsKey(key) || ints.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => strings.GetValueOrDefault(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => ints.GetValueOrDefault(key, defaultValue);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(key);
        strings[key] = value;
    }

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
    }

    public void DeleteKey(string key)
    {
        strings.Remove(key);
        ints.Remove(key);
    }

    public void DeleteAll()
    {
        strings.Clear();
        ints.Clear();
    }

    /// <summary>Writes the store to its file at once; false when the file could not be written (the error is logged).</summary>
    public bool Flush()
    {
        if (FilePath == null)
            return true;
        var root = new JsonObject();
        foreach (var (key, value) in strings.OrderBy(p => p.Key, StringComparer.Ordinal))
            root[key] = value;
        foreach (var (key, value) in ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            root[key] = value;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        try
        {
            AtomicFile.WriteAllBytes(FilePath, bytes, BeforeCommit);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    private void Read(string path)
    {
        if (!File.Exists(path))
            return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(path));
            if (node is not JsonObject root)
                throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, value) in root)
            {
                if (value is not JsonValue v)
                    continue;
                if (v.TryGetValue(out string? s))
                    strings[key] = s;
                else if (v.TryGetValue(out int i))
                    ints[key] = i;
            }
        }
        // A repeated key throws ArgumentException from the JSON object.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException
                                      or ArgumentException)
        {
            strings.Clear();
            ints.Clear();
            log.Warning($"Preferences file {path} is unreadable ({e.Message}); starting with empty preferences.");
        }
    }
}

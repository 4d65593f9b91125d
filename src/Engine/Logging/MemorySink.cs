/*
 * Collects entries in a list that doubles as its own lock; readers get a copy, so other threads
 * may log while a test enumerates.
 */
namespace Engine.Logging;

/// <summary>Keeps every line in memory, for tests that assert what was logged.</summary>
public sealed class MemorySink : ILogSink
{
    private readonly List<LogEntry> entries = [];

    public void Write(in LogEntry entry)
    {
        lock (entries)
            entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
                return entries.ToArray();
        }
    }

    /// <summary>
    /// The copy is taken at the call, so lines logged later do not appear.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public IEnumerable<string> AllMessages => Entries.Select(e => e.Message);

    public void Clear()
    {
        lock (entries)
            entries.Clear();
    }
}

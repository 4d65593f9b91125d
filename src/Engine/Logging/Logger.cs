namespace Engine.Logging;

/// <summary>
/// Fans every line out to its sinks. Lines may arrive from any thread (an HTTP continuation, a
/// crash handler), so the sink list is copied on write and each sink guards itself.
/// </summary>
public sealed class Logger
{
    private ILogSink[] sinks = [];
    private readonly object gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (gate)
            sinks = [.. sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
            sinks = sinks.Where(s => s != sink).ToArray();
    }

    public void Write(LogLevel level, string message, object? context = null)
    {
        var entry = new LogEntry(level, message, context);
        foreach (var sink in sinks)
            sink.Write(entry);
    }

    public void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>The log of unhandled errors: an exception that escaped a hook, a routine or a task.</summary>
    public void Exception(Exception exception, object? context = null) =>
        Write(LogLevel.Error, exception.ToString(), context);
}

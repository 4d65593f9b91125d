namespace Engine.Logging;

/// <summary>
/// Fans every line out to its sinks. Lines may arrive from any thread (an HTTP continuation, a
/// crash handler), so the sink list is copied on write and each sink guards itself.
/// </summary>
/// <remarks>
/// Logging must never end the game: a sink that throws (a log file on a full disk, a closed
/// standard error) is dropped, and the sinks that still work are told so once.
/// </remarks>
/// <param name="time">Stamps each line; tests pass a clock of their own.</param>
public sealed class Logger(TimeProvider? time = null)
{
    private readonly TimeProvider time = time ?? TimeProvider.System;
    private ILogSink[] sinks = [];
    private readonly object gate = new();

    /// <summary>Lines below this level are not written. Everything passes by default; a release build raises it to <see cref="LogLevel.Info"/>.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public bool IsEnabled(LogLevel level) => level >= MinimumLevel;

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
        if (!IsEnabled(level))
            return;
        var entry = new LogEntry(level, message, context, time.GetLocalNow().DateTime);
        bool dropped = false;
        foreach (var sink in sinks)
        {
            // The report of a drop may have dropped a later sink of this round too.
            if (dropped && Array.IndexOf(sinks, sink) < 0)
                continue;
            try
            {
                sink.Write(entry);
            }
            catch (Exception e)
            {
                Drop(sink, e);
                dropped = true;
            }
        }
    }

    public void Debug(string message, object? context = null) => Write(LogLevel.Debug, message, context);

    public void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>The log of unhandled errors: an exception that escaped a hook, a routine or a task.</summary>
    public void Exception(Exception exception, object? context = null) =>
        Write(LogLevel.Error, exception.ToString(), context);

    private void Drop(ILogSink sink, Exception failure)
    {
        lock (gate)
        {
            // Another thread may have dropped it already; only the one that did reports it.
            if (Array.IndexOf(sinks, sink) < 0)
                return;
            sinks = sinks.Where(s => s != sink).ToArray();
        }
        // Goes through Write, so a second sink failing here is dropped and reported in turn.
        Warning($"Log lines to {sink} are dropped from now on: it could not be written ({failure.GetType().Name}: {failure.Message}).");
    }
}

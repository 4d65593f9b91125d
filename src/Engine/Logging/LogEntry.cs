namespace Engine.Logging;

/// <summary>One line of the log. The context is the object the line was written for, if any; the time is local wall-clock time.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context, DateTime Time);

using System.Globalization;

namespace Engine.Logging;

/// <summary>The text of a line as the console and the log file show it: "HH:mm:ss.fff [level] message".</summary>
public static class LogLineFormat
{
    public static string Format(in LogEntry entry) =>
        entry.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LevelTag(entry.Level) + entry.Message;

    // Padded to one width, so the messages line up.
    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug] ",
        LogLevel.Warning => "[warn]  ",
        LogLevel.Error => "[error] ",
        _ => "[info]  ",
    };
}

using Engine.Logging;

namespace Vortley.Tests.Parser;

/// <summary>Sheet texts as the service delivers them: a title line, a header line, then rows.</summary>
internal static class Sheet
{
    public static string Of(string header, params string[] rows) =>
        string.Join("\n", ["title row", header, .. rows]);
}

/// <summary>Routes the game's log into memory for one test and restores the previous logger after.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Logger previous = D.Logger;

    public LogCapture()
    {
        var logger = new Logger();
        logger.AddSink(Sink);
        D.Use(logger);
    }

    public MemorySink Sink { get; } = new();

    public IEnumerable<string> Info => Sink.Messages(LogLevel.Info);

    public IEnumerable<string> Warnings => Sink.Messages(LogLevel.Warning);

    public IEnumerable<string> Errors => Sink.Messages(LogLevel.Error);

    public void Dispose() => D.Use(previous);
}

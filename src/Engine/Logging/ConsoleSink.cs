namespace Engine.Logging;

/// <summary>Writes lines to standard error, so that standard output stays free for tools.</summary>
public sealed class ConsoleSink : ILogSink
{
    private readonly object gate = new();
    private readonly TextWriter writer;

    public ConsoleSink(TextWriter? writer = null) => this.writer = writer ?? System.Console.Error;

    public void Write(in LogEntry entry)
    {
        lock (gate)
            writer.WriteLine(LogLineFormat.Format(entry));
    }

    public override string ToString() => "standard error";
}

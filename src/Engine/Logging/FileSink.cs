namespace Engine.Logging;

/// <summary>
/// Appends lines to a log file in the data folder. The file is started anew at each run and
/// flushed line by line, so a crash still leaves every line before it on disk.
/// </summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;

    public FileSink(string path)
    {
        Path = path;
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        lock (gate)
            writer.WriteLine(ConsoleSink.Format(entry));
    }

    public void Dispose()
    {
        lock (gate)
            writer.Dispose();
    }
}

namespace Engine.Logging;

/// <summary>
/// Appends lines to a log file in the data folder. The file is started anew at each run and
/// flushed line by line, so a crash still leaves every line before it on disk.
/// </summary>
/// <remarks>
/// A line that cannot be written (a full disk) throws to the <see cref="Logger"/>, which drops
/// this sink; after that the file is left alone, so closing it cannot fail a second time.
/// </remarks>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;
    private bool failed;

    public FileSink(string path)
    {
        Path = path;
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // Unbuffered below the writer: a line is on its way to the disk when WriteLine returns.
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (failed)
                return;
            try
            {
                writer.WriteLine(LogLineFormat.Format(entry));
            }
            catch
            {
                failed = true;
                throw;
            }
        }
    }

    public override string ToString() => "the log file " + Path;

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                writer.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The writer still holds what the disk refused; the file is closed regardless.
            }
        }
    }
}

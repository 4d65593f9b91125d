using Engine.Logging;
using Engine.Resources;
using Velmora.Parser;
using Velmora.Utils;

namespace Vortley.Tests.Download;

/// <summary>Points the log facade at a memory sink for one test and puts the statics back afterwards.</summary>
public abstract class LogCapture : IDisposable
{
    private readonly Logger previous = D.Logger;
    private readonly string previousPattern = TSVDownloader.UPDATE_URL;
    private readonly string previousVersion = TSVDownloader.VERSION_URL;

    protected LogCapture()
    {
        Logger = new Logger();
        Logger.AddSink(Sink);
        D.Use(Logger);
        WWWDownload.EnableLogging = true;
    }

    protected Logger Logger { get; }

    protected MemorySink Sink { get; } = new();

    protected IEnumerable<(LogLevel, string)> Lines => Sink.Entries.Select(e => (e.Level, e.Message));

    /// <summary>Built-in texts with one sheet, "LEVELS".</summary>
    protected static TextResources BuiltIn(string levels)
    {
        var resources = new TextResources();
        resources.AddProvider(new MemoryTextResources { ["LEVELS"] = levels });
        return resources;
    }

    /// <summary>Per-test clean-up, before the statics are put back.</summary>
    protected virtual void CleanUp()
    {
    }

    public void Dispose()
    {
        CleanUp();
        D.Use(previous);
        WWWDownload.EnableLogging = true;
        TSVDownloader.UPDATE_URL = previousPattern;
        TSVDownloader.VERSION_URL = previousVersion;
        GC.SuppressFinalize(this);
    }
}

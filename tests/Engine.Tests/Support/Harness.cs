using Engine.Logging;

namespace Engine.Tests.Support;

/// <summary>
/// A runtime with an in-memory log. Disposing it fails the test on an error line it did not
/// expect, so a swallowed exception in a hook or routine does not pass unnoticed.
/// </summary>
internal sealed class Harness : IDisposable
{
    private bool errorsExpected;

    public Harness(string? preferencesPath = null)
    {
        var logger = new Logger();
        logger.AddSink(Log);
        Runtime = new EngineRuntime(new RuntimeOptions { Logger = logger, PreferencesPath = preferencesPath });
    }

    public MemorySink Log { get; } = new();

    public EngineRuntime Runtime { get; }

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public void ExpectErrors() => errorsExpected = true;

    /// <summary>Steps whole frames of the given length.</summary>
    public void Step(int frames, float seconds = 1f / 60)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Step(seconds);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (!errorsExpected)
            Assert.Empty(Errors);
    }
}

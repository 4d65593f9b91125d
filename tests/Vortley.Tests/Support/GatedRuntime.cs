using Engine;
using Engine.Logging;

namespace Vortley.Tests;

/// <summary>
/// A bare runtime for component tests whose log feeds a <see cref="LogGate"/>: disposing it fails the
/// test when a hook threw or an error was logged that the test did not declare. Lines written through
/// the game's log facade reach it only where the test points the facade at <see cref="Logger"/>.
/// </summary>
public sealed class GatedRuntime : IDisposable
{
    public GatedRuntime()
    {
        Logger = new Logger();
        Logger.AddSink(Gate);
        Runtime = new EngineRuntime(new RuntimeOptions { Logger = Logger });
    }

    public EngineRuntime Runtime { get; }

    public Logger Logger { get; }

    public LogGate Gate { get; } = new();

    public void Dispose()
    {
        Runtime.Dispose();
        Gate.Check();
    }
}

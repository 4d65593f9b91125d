using Engine;
using Engine.Logging;
using Engine.Resources;
using Velmora.GameCore;

namespace Vortley.Tests;

/// <summary>
/// A headless game on a manual clock (the product's <see cref="AutoplayGame"/>) with an in-memory
/// log and a preferences file in a temp folder that is removed afterwards. Disposing it releases the
/// game's statics and fails the test on an error line it did not declare (<see cref="ExpectError"/>).
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = AutoplayGame.Frame;

    private readonly AutoplayGame game;

    /// <param name="environment">The environment the game reads its development aids from; none by default.</param>
    /// <param name="seed">Seeds the game's random draws (props, spawns, dances), so a run can be replayed.</param>
    public GameHarness(bool development = false, string? preferencesJson = null, Action<EngineRuntime>? beforeInstall = null,
        Func<string, string?>? environment = null, int? seed = null)
    {
        Folder = Directory.CreateTempSubdirectory("vortley-test-").FullName;
        PreferencesPath = Path.Combine(Folder, "preferences.json");
        if (preferencesJson != null)
            File.WriteAllText(PreferencesPath, preferencesJson);
        Logger = new Logger();
        Logger.AddSink(Gate);
        Logger.AddSink(Log);
        game = new AutoplayGame(seed, sheets: null, Logger, development, PreferencesPath, Folder, beforeInstall, environment);
    }

    public string Folder { get; }

    public string PreferencesPath { get; }

    public Logger Logger { get; }

    public MemorySink Log { get; } = new();

    /// <summary>Sees every error line of the run; checked on dispose.</summary>
    public LogGate Gate { get; } = new();

    public EngineRuntime Runtime => game.Runtime;

    public float Time => game.Time;

    public void LoadStartScene() => game.LoadStartScene();

    public void Step(int frames = 1) => game.Step(frames);

    /// <summary>Steps until the condition holds or the game-time limit passes; false on time-out.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds) => game.StepUntil(condition, maxSeconds);

    public void StepSeconds(float seconds) => game.StepSeconds(seconds);

    /// <summary>Declares that the test provokes error lines containing <paramref name="fragment"/>.</summary>
    public void ExpectError(string fragment) => Gate.ExpectError(fragment);

    public ControllerModel Model => Controller.Model ?? throw new InvalidOperationException("No controller yet.");

    public void Dispose()
    {
        game.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        Gate.Check();
    }
}

/// <summary>Built-in texts that become available only once game time has reached a given moment.</summary>
public sealed class SlowResources(EngineRuntime runtime, float readyAt, ITextResourceProvider inner) : ITextResourceProvider
{
    public async Task<string?> LoadAsync(string name)
    {
        float wait = readyAt - runtime.Clock.Time;
        if (wait > 0)
            await runtime.Routines.Delay(wait);
        return await inner.LoadAsync(name);
    }
}

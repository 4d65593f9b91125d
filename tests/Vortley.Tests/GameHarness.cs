using Engine;
using Engine.Logging;
using Engine.Resources;
using Velmora.GameCore;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests;

/// <summary>
/// A headless game on a manual clock: a runtime with the game installed, an in-memory log and a
/// preferences file in a temp folder that is removed afterwards. Disposing it releases the game's
/// statics and fails the test on an error line it did not declare (<see cref="ExpectError"/>).
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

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
        Runtime = new EngineRuntime(new RuntimeOptions
        {
            Logger = Logger,
            PreferencesPath = PreferencesPath,
            DataPath = Folder,
            IsDevelopmentBuild = development,
            Random = seed is int s ? new Random(s) : null,
        });
        beforeInstall?.Invoke(Runtime);
        VortleyGame.Install(Runtime, environment ?? (_ => null));
    }

    public string Folder { get; }

    public string PreferencesPath { get; }

    public Logger Logger { get; }

    public MemorySink Log { get; } = new();

    /// <summary>Sees every error line of the run; checked on dispose.</summary>
    public LogGate Gate { get; } = new();

    public EngineRuntime Runtime { get; }

    public float Time => Runtime.Clock.Time;

    public void LoadStartScene() => Runtime.Scenes.LoadSceneNow(VortleyGame.StartSceneName);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Step(Frame);
    }

    /// <summary>Steps until the condition holds or the game-time limit passes; false on time-out.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        float end = Time + maxSeconds;
        while (!condition())
        {
            if (Time > end)
                return false;
            Runtime.Step(Frame);
        }
        return true;
    }

    public void StepSeconds(float seconds)
    {
        float end = Time + seconds;
        while (Time < end - 1e-5f)
            Runtime.Step(Frame);
    }

    /// <summary>Declares that the test provokes error lines containing <paramref name="fragment"/>.</summary>
    public void ExpectError(string fragment) => Gate.ExpectError(fragment);

    public ControllerModel Model => Controller.Model ?? throw new InvalidOperationException("No controller yet.");

    public void Dispose()
    {
        Runtime.Dispose();
        GameRuntime.Release(Runtime);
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

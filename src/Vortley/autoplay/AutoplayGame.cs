using Engine;
using Engine.Logging;
using Engine.Resources;
using Velmora.Utils;
using Velmora.Vortley;

namespace Velmora.Autoplay;

/// <summary>
/// The game installed on a headless runtime that is stepped by hand, 1/60 s a frame, as fast as
/// it goes. Disposing it releases the game's statics, so the next one can be made in the same
/// process; only one lives at a time, as the game's static accessors reach one runtime.
/// </summary>
public sealed class AutoplayGame : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="seed">Seeds the game's random draws (props, spawns, dances), so a run can be replayed.</param>
    /// <param name="sheets">Sheets asked for before the built-in ones: a designer's folder; null plays the built-in sheets.</param>
    /// <param name="logger">Where the game logs; a silent logger when null.</param>
    /// <param name="preferencesPath">The preferences file; null keeps them in memory.</param>
    /// <param name="beforeInstall">Sees the runtime before the game is installed on it.</param>
    /// <param name="environment">The environment the game reads its development aids from; none by default.</param>
    public AutoplayGame(int? seed = null, ITextResourceProvider? sheets = null, Logger? logger = null, bool development = false,
        string? preferencesPath = null, string? dataPath = null, Action<EngineRuntime>? beforeInstall = null,
        Func<string, string?>? environment = null)
    {
        Runtime = new EngineRuntime(new RuntimeOptions
        {
            Logger = logger ?? new Logger(),
            PreferencesPath = preferencesPath,
            DataPath = dataPath,
            IsDevelopmentBuild = development,
            Random = seed is int s ? new Random(s) : null,
        });
        // The first provider that has a sheet wins, so these shadow the built-in ones.
        if (sheets != null)
            Runtime.TextResources.AddProvider(sheets);
        beforeInstall?.Invoke(Runtime);
        VortleyGame.Install(Runtime, environment ?? (_ => null));
    }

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

    public void Dispose()
    {
        Runtime.Dispose();
        GameRuntime.Release(Runtime);
    }
}

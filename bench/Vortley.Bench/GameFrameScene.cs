using Engine;
using Engine.Input;
using Engine.Logging;
using Velmora.GameCore;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Bench;

/// <summary>
/// The game itself, headless: started into the game scene on level 1 and run into RUNNING, with
/// the up key held so the character walks out against the belt and stays on it. The spawner's own
/// loop is stopped; instead every frame tops the belt up to <see cref="Props"/> props through the
/// game's pools, dropped into the spawn box as the spawner drops them. The level's star hangs.
/// </summary>
public sealed class GameFrameScene : IDisposable
{
    public const int Props = 80;
    public const float FrameSeconds = 1f / 60;

    /// <summary>At most this many props join per frame, so a refill never drops a heap at once.</summary>
    private const int SpawnsPerFrame = 2;

    private readonly string folder;
    private readonly ScriptedInput input = new();

    // Made once: a method group passed per spawn would allocate a delegate each time.
    private PoolTracker track = null!;
    private ObstacleDef[] defs = [];
    private int next;

    private GameFrameScene()
    {
        folder = Directory.CreateTempSubdirectory("vortley-bench-").FullName;
        Runtime = new EngineRuntime(new RuntimeOptions
        {
            Logger = new Logger(),
            PreferencesPath = Path.Combine(folder, "preferences.json"),
            DataPath = folder,
            Random = new Random(1),
        });
        VortleyGame.Install(Runtime, _ => null);
        Runtime.Input.Source = input;
    }

    public EngineRuntime Runtime { get; }

    public Game Game => GameController.Game!;

    public Velmora.Vortley.Spawner Spawner => Game.Spawner!;

    public Character Character => (Character)Game.Character!;

    public float BeltSpeed => Game.Conveyor!.Speed;

    public int PropCount => Spawner.tracker.Count;

    public int AwakeProps => Spawner.tracker.Items!.Count(p => p is ObstacleBase { Body: { IsSleeping: false } });

    /// <summary>Props that joined the belt so far, the first fill included.</summary>
    public int Spawned { get; private set; }

    public bool StarHangs => Game.Points.Count > 0;

    public bool Running => GameController.Model.State == GameState.RUNNING;

    /// <summary>Started, running, the belt at the level's speed and full.</summary>
    public static GameFrameScene Start()
    {
        var scene = new GameFrameScene();
        try
        {
            scene.Begin();
        }
        catch
        {
            scene.Dispose();
            throw;
        }
        return scene;
    }

    private void Begin()
    {
        Runtime.Scenes.LoadSceneNow(VortleyGame.StartSceneName);
        StepUntil(() => Runtime.Scenes.ActiveScene.Name == GameScene.Name && GameController.Game?.Character != null, 20, "the game scene never came up");
        // The first touch of the stick starts the run once the character stands.
        input.SetKey(Key.Up, true);
        StepUntil(() => Running, 20, "the run never started");

        if (GameController.Model.CurrentLevel!.level != 1)
            throw new InvalidOperationException("A fresh game should start on level 1.");
        var level = GameController.Model.CurrentLevel.Def;
        Spawner.GameStop(GameEndResult.NONE);
        track = Spawner.tracker.Track;
        defs = [.. level.Obstacles.items.Select(o => Controller.Model!.Obstacles.Get(o.id!)!)];
        StepUntil(() => BeltSpeed >= level.Speed, level.SpeedTime + 1, "the belt never reached its speed");

        // Spread along the belt like the level's first batch, so the belt is full from the far end to the hole.
        while (PropCount < Props)
        {
            for (int i = 0; i < SpawnsPerFrame && PropCount < Props; i++)
                Spawn(level.DistanceStart + 3);
            Runtime.Step(FrameSeconds);
        }
        if (!StarHangs)
            throw new InvalidOperationException("No star hangs over the belt.");
        GrowPools();
    }

    /// <summary>
    /// Takes a pool's worth of each prop out and puts it straight back, so the pools hold spares
    /// and a refill later reuses a copy instead of building one.
    /// </summary>
    private void GrowPools()
    {
        var extra = new List<ObstacleBase>();
        foreach (var def in defs)
        {
            for (int i = 0; i < PropTemplates.PropPoolSize; i++)
                extra.Add(Pooler.Spawn<ObstacleBase>(def.Template, Spawner.obstacleHolder, null, default)!);
        }
        foreach (var prop in extra)
            prop.Destroy();
    }

    /// <summary>One frame of play; with <paramref name="refill"/>, after topping the belt up to <see cref="Props"/>.</summary>
    public void Frame(bool refill = true)
    {
        for (int i = 0; refill && i < SpawnsPerFrame && PropCount < Props; i++)
            Spawn(-1);
        Runtime.Step(FrameSeconds);
    }

    /// <summary>Tops the belt up to <see cref="Props"/> at once, frames running until every new prop has its body.</summary>
    public void Refill()
    {
        while (PropCount < Props)
            Frame();
        for (int i = 0; i < 3; i++)
            Frame(refill: false);
    }

    private void Spawn(float minDist)
    {
        var def = defs[next++ % defs.Length];
        var prop = Pooler.Spawn<ObstacleBase>(def.Template, Spawner.obstacleHolder, track, default)
            ?? throw new InvalidOperationException("No prop " + def.Template);
        prop.Init(def, Spawner.SpawnBounds, minDist);
        Spawned++;
    }

    public ObstacleDef DefOf(string template) => defs.First(d => d.Template == template);

    private void StepUntil(Func<bool> condition, float seconds, string failure)
    {
        float end = Runtime.Clock.Time + seconds;
        while (!condition())
        {
            if (Runtime.Clock.Time > end)
                throw new InvalidOperationException(failure + ".");
            Runtime.Step(FrameSeconds);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

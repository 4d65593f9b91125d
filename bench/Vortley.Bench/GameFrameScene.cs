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
/// loop is stopped; instead every frame tops the belt up to <see cref="PropTarget"/> props through the
/// game's pools, dropped into the spawn box as the spawner drops them. The level's star hangs.
/// With people, a <see cref="PeopleCrowd"/> keeps them on the belt, some of them limp.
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

    private GameFrameScene(int props)
    {
        PropTarget = props;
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

    /// <summary>How many props the belt is kept at.</summary>
    public int PropTarget { get; }

    /// <summary>The people on the belt; null without people.</summary>
    public PeopleCrowd? Crowd { get; private set; }

    // People share the spawner's tracker with the props, as the spawner's own spawns do.
    public int PropCount => Spawner.tracker.Count - (Crowd?.Count ?? 0);

    public int AwakeProps => Spawner.tracker.Items!.Count(p => p is Obstacle { Body: { IsSleeping: false } });

    /// <summary>Props that joined the belt so far, the first fill included.</summary>
    public int Spawned { get; private set; }

    public bool StarHangs => Game.Points.Count > 0;

    public bool Running => GameController.Model.State == GameState.RUNNING;

    /// <summary>Started, running, the belt at the level's speed and full, with <paramref name="people"/> people among the props.</summary>
    public static GameFrameScene Start(int props = Props, int people = 0)
    {
        var scene = new GameFrameScene(props);
        try
        {
            scene.Begin(people);
        }
        catch
        {
            scene.Dispose();
            throw;
        }
        return scene;
    }

    private void Begin(int people)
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
        while (PropCount < PropTarget)
        {
            for (int i = 0; i < SpawnsPerFrame && PropCount < PropTarget; i++)
                Spawn(level.DistanceStart + 3);
            Runtime.Step(FrameSeconds);
        }
        if (!StarHangs)
            throw new InvalidOperationException("No star hangs over the belt.");
        GrowPools();
        if (people > 0)
        {
            Crowd = new PeopleCrowd(this, people, track);
            Crowd.KnockOver();
        }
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

    /// <summary>
    /// One frame of play; with <paramref name="refill"/>, after topping the belt up to <see cref="PropTarget"/>
    /// and with people nearing the character taken back to the spawn box.
    /// </summary>
    public void Frame(bool refill = true)
    {
        for (int i = 0; refill && i < SpawnsPerFrame && PropCount < PropTarget; i++)
            Spawn(-1);
        Runtime.Step(FrameSeconds);
        Crowd?.AfterFrame(refill);
    }

    /// <summary>
    /// Tops the belt up to <see cref="PropTarget"/> at once, and puts back in the spawn box the people
    /// who would reach the character during a window; frames run until every new body is made.
    /// </summary>
    public void Refill()
    {
        Crowd?.MakeRoom();
        while (PropCount < PropTarget)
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

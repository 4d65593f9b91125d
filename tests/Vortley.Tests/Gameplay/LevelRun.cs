using System.Numerics;
using Engine.Rendering;
using Velmora.Utils;
using Velmora.Vortley;
using Vortley.Tests.Sound;

namespace Vortley.Tests.Gameplay;

/// <summary>
/// A started game with its first level scene built (the run in READY_TO_INTRO), and the handles a
/// test needs to drive the run through its states by hand: there is no character to do it.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    private LevelRun(GameHarness harness) => Harness = harness;

    public GameHarness Harness { get; }

    /// <summary>Starts the game; <paramref name="edit"/> changes level 1 and builds its scene again.</summary>
    /// <param name="seed">Seeds the run's random draws (which obstacle, where, how heavy), so a case replays.</param>
    public static LevelRun Start(Action<LevelDef>? edit = null, int? seed = null)
    {
        var run = new LevelRun(StartedGame.Start(seed));
        if (edit != null)
            run.Reload(edit);
        return run;
    }

    public GameController Controller => GameController.Instance!;

    public GameModel Model => GameController.Model;

    public Game Game => GameController.Game!;

    public LevelDef Def => Model.CurrentLevel!.Def;

    public Spawner Spawner => Game.Spawner!;

    public Conveyor Belt => Game.Conveyor!;

    public ObstaclePoint? Star => Game.Points.Items?.OfType<ObstaclePoint>().SingleOrDefault();

    public List<Obstacle> Props => Spawner.tracker.Items?.OfType<Obstacle>().ToList() ?? [];

    /// <summary>Edits the current level's definition and plays it again from the start.</summary>
    public void Reload(Action<LevelDef> edit)
    {
        edit(Def);
        Model.SetLevel(Model.CurrentLevel!.level, true, GameModel.LevelChangeData.NONE);
    }

    /// <summary>Intro started, intro ended, first touch: the run is RUNNING.</summary>
    public void Run()
    {
        Controller.GameIntroStarted();
        Controller.GameIntroEnded();
        Controller.GameStart();
        Assert.Equal(GameState.RUNNING, Model.State);
    }

    public void Step(float seconds) => Harness.StepSeconds(seconds);

    /// <summary>A prop of the sheet's <paramref name="id"/>, spawned as the spawner would and placed exactly at <paramref name="at"/>.</summary>
    public Obstacle Drop(string id, Vector3 at)
    {
        var def = Harness.Model.Obstacles.Get(id)!;
        var prop = Pooler.Spawn<Obstacle>(def.Template, Spawner.obstacleHolder, Spawner.tracker.Track, default)!;
        prop.Init(def, new Bounds(at, Vector3.Zero), -1);
        return prop;
    }

    public static float Flat(Vector3 p) => new Vector2(p.X, p.Z).Length();

    public void Dispose() => Harness.Dispose();
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Velmora.GameCore;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The belt gallery's director: once the model is ready it loads the game scene with a level that
/// brings nothing of its own, waits for the character to land, starts the run and plays the shot's
/// script, placing people and props through the pools and knocking people over as the
/// character's touch would. At the shot's moment it stops game time, so the frame stays put.
/// </summary>
public sealed class BeltGallery : Component
{
    /// <summary>Every staged person starts its ride from this seed, so a shot poses the same each time.</summary>
    public const int PoseSeed = 7;

    public Controller controller = null!;

    /// <summary>The shot to stage; none stages nothing.</summary>
    public BeltShot? shot;

    /// <summary>Seconds of the run at which game time stops.</summary>
    public float holdAt = float.PositiveInfinity;

    private readonly List<ObstaclePerson> people = [];
    private readonly Random poses = new(PoseSeed);
    private float runStart = float.NaN;

    /// <summary>The people the shot placed, in order.</summary>
    public IReadOnlyList<ObstaclePerson> People => people;

    /// <summary>The frame is held: game time has stopped at the shot's moment.</summary>
    public bool Held { get; private set; }

    /// <summary>Game seconds since the run started; 0 before.</summary>
    public float RunTime => float.IsNaN(runStart) ? 0 : Time.Time - runStart;

    protected override void Start() => StartRoutine(Direct());

    private IEnumerator Direct()
    {
        while (controller.StartUp is not { IsCompleted: true })
            yield return null;
        if (!controller.StartUp.IsCompletedSuccessfully)
            yield break;

        // The shot brings everything on the belt; the level's own props would wander into it.
        var model = Controller.Model!;
        var level = model.Levels.GetLevel(model.ResLevel.AmountInt);
        if (level != null)
        {
            level.ObstaclePrepopulate = 0;
            level.ObstacleRate = new Utils.Range(0);
        }
        shot?.Prepare?.Invoke(model.Settings);
        controller.LoadScene(Controller.GAME_SCENE);

        while (GameController.Instance == null || GameController.Model.State != GameState.READY_TO_START)
            yield return null;
        var run = GameController.Instance;
        run.GameStart();
        runStart = Time.Time;
        Logger.Info("Belt gallery: " + (shot?.Name ?? "no shot") + (float.IsInfinity(holdAt) ? ", played on" :
            string.Format(CultureInfo.InvariantCulture, ", held {0:0.##} s into the run", holdAt)));

        if (shot != null)
            StartRoutine(shot.Script(this));
        while (RunTime < holdAt)
            yield return null;
        Time.TimeScale = 0;
        Held = true;
        Logger.Info(string.Format(CultureInfo.InvariantCulture, "Belt gallery: holding at {0:0.00} s of the run, {1:0.00} s after start-up",
            RunTime, Time.UnscaledTime));
    }

    /// <summary>Waits until the run is <paramref name="seconds"/> old.</summary>
    public WaitUntil At(float seconds) => new(() => RunTime >= seconds);

    /// <summary>A person of the obstacles sheet's <paramref name="id"/>, placed standing at (x, 0, z) as the spawner places one.</summary>
    public ObstaclePerson Person(string id, float x, float z)
    {
        var def = Controller.Model!.Obstacles.Get(id)!;
        var spawner = GameController.Game!.Spawner!;
        var person = Pooler.Spawn<ObstaclePerson>(def.Template, spawner.obstacleHolder, spawner.tracker.Track, default)!;
        person.Init(def, new Bounds(new Vector3(x, 0, z), Vector3.Zero), -1);
        var animator = person.GetComponentInChildren<Animator>();
        if (animator != null)
            PersonAnimation.StartRide(animator, poses);
        people.Add(person);
        return person;
    }

    /// <summary>A prop of the obstacles sheet's <paramref name="id"/> at <paramref name="at"/>, thrown with <paramref name="velocity"/>.</summary>
    public Obstacle Prop(string id, Vector3 at, Vector3 velocity = default)
    {
        var def = Controller.Model!.Obstacles.Get(id)!;
        var spawner = GameController.Game!.Spawner!;
        var prop = Pooler.Spawn<Obstacle>(def.Template, spawner.obstacleHolder, spawner.tracker.Track, default)!;
        prop.Init(def, new Bounds(at, Vector3.Zero), -1);
        if (prop.Body != null)
        {
            prop.Body.Position = at;
            prop.Body.Rotation = prop.Transform.Rotation;
            prop.Body.Velocity = velocity;
        }
        return prop;
    }

    /// <summary>The player's figure of the running level.</summary>
    public Character Figure => (Character)GameController.Game!.Character!;

    /// <summary>Every star at once: the run is won and what is on the belt bursts.</summary>
    public static void Win() => GameController.Game?.CollectPoint(all: true);
}

using System.Collections;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Velmora.GameCore;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// Fills the belt with props: a first batch when the level scene is built, then one at a time at
/// the level's rate while the level runs; on a win every prop still out bursts.
/// </summary>
public class Spawner : Component
{
    /// <summary>Burst delays after a win are drawn from this range, one per prop.</summary>
    public static readonly Velmora.Utils.Range BurstDelay = new(0.5f, 2.5f);

    /// <summary>The spawn box; props appear at a random point of its world bounds.</summary>
    public BoxCollider? collider;

    public Transform? obstacleHolder;

    public readonly Pooler.PoolableTracker tracker = new();

    private readonly PoolTracker track;
    private readonly WaitForSeconds wait = new(0);

    public Spawner() => track = tracker.Track;

    /// <summary>The spawn box's axis-aligned bounds in world space.</summary>
    public Bounds SpawnBounds
    {
        get
        {
            if (collider == null)
                return new Bounds(Transform.Position, default);
            var local = new Bounds(collider.Center, collider.Size * 0.5f);
            return local.Transform(collider.Transform.LocalToWorldMatrix);
        }
    }

    protected override void Awake() => collider ??= GetComponent<BoxCollider>();

    public void Init()
    {
        var level = CurrentLevel();
        // The catalog already holds the count to this; a definition made in code gets the same bound.
        int count = Math.Min(level.ObstaclePrepopulate, SheetLimits.MaxObstaclePrepopulate);
        for (int i = 0; i < count; i++)
        {
            // An unknown id ends the batch here, quietly.
            if (!Controller.Model!.Obstacles.TryGet(level.Obstacles.GetRandom(Runtime.Random), out var def))
                break;
            Spawn(def, level.DistanceStart + 3);
        }
    }

    public void GameStart() => StartRoutine(SpawnLoop());

    public void GameStop(GameEndResult endResult)
    {
        StopAllRoutines();
        if (endResult != GameEndResult.WIN || tracker.Items == null)
            return;
        // Bursting takes props out of the tracker.
        var snapshot = tracker.Items.ToArray();
        for (int i = 0; i < snapshot.Length; i++)
        {
            if (snapshot[i] is ObstacleBase obstacle && !obstacle.GameObject.IsDestroyed)
                obstacle.Burst(BurstDelay.GetRandom(Runtime.Random));
        }
    }

    public void Destroy() => tracker.Destroy();

    /// <summary>The first batch is placed by <see cref="Init"/>.</summary>
    public void Prepopulate(int count) { }

    private IEnumerator SpawnLoop()
    {
        var level = GameController.Model.CurrentLevel!.Def;
        while (true)
        {
            // A rate of 0 waits for ever.
            wait.Seconds = 1f / level.ObstacleRate.GetRandom(Runtime.Random);
            yield return wait;
            var id = level.Obstacles.GetRandom(Runtime.Random);
            var def = Controller.Model!.Obstacles.Get(id);
            if (def == null)
            {
                D.LogWarning(this, "Cannot find obstacle " + id);
                continue;
            }
            Spawn(def, -1);
        }
    }

    private void Spawn(ObstacleDef def, float minDist)
    {
        var obstacle = Pooler.Spawn<ObstacleBase>(def.Template, obstacleHolder, track, default);
        obstacle?.Init(def, SpawnBounds, minDist);
    }

    private static LevelDef CurrentLevel() => GameController.Model.CurrentLevel!.Def;
}

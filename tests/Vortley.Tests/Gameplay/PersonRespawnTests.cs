/*
 * Checks that reusing a pooled person leaves no trace of its earlier life. The first test knocks a
 * person limp, pools it, spawns it again and runs it beside a newly handed out one, comparing
 * their bodies, joints, ride, height and fall. The second repeats the hit, pool and spawn cycle
 * and counts managed allocations. Both place people through the level's own pool and tracker, and
 * both step the level after Destroy before spawning again.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.Gameplay;

using RagdollState = RagdollHelper.RagdollState;

/// <summary>A person back from the pool takes up the bodies and joints it had: it must play as a fresh one does.</summary>
[Collection("Game")]
public class PersonRespawnTests
{
    /// <summary>
    /// Speed 1 keeps the sums easy: a person standing for one second comes one metre nearer the
    /// hole.
    /// </summary>
    private static LevelRun Belt() => LevelRun.Start(d =>
    {
        (d.Speed, d.SpeedTime) = (1, 0);
        d.ObstaclePrepopulate = 0;
        d.ObstacleRate = new Velmora.Utils.Range(0);
    });

    /// <summary>
    /// Converts the Track method to a new delegate on each call, which is why the allocation test
    /// uses the overload below instead.
    /// </summary>
    private static ObstaclePerson Place(LevelRun run, Vector3 at) => Place(run, at, run.Spawner.tracker.Track);

    /// <summary>As the spawner spawns: with one tracker delegate made up front.</summary>
    private static ObstaclePerson Place(LevelRun run, Vector3 at, PoolTracker track)
    {
        var def = run.Harness.Model.Obstacles.Get("stroller")!;
        var person = Pooler.Spawn<ObstaclePerson>(def.Template, run.Spawner.obstacleHolder, track, default)!;
        person.Init(def, new Bounds(at, Vector3.Zero), -1);
        return person;
    }

    /// <summary>
    /// The limp parts plus the person's own body, so that checks on parking and velocity cover both
    /// sets.
    /// </summary>
    private static IEnumerable<Rigidbody> AllBodies(ObstaclePerson p) => p.RagdollBodies.Append(p.Body!);

    /// <summary>
    /// Height of whatever the person presents to something falling on it, found by a ray and not
    /// read from the collider's settings.
    /// </summary>
    private static float HeadTop(LevelRun run, ObstaclePerson p)
    {
        // The ray starts 4 m above the person and is 4 m long, so it ends at the person's own
        // height. The mask admits the obstacle layer alone, so neither floor nor limp parts on
        // other layers can answer.
        var top = p.Transform.Position + new Vector3(0, 4, 0);
        Assert.True(run.Harness.Runtime.Physics.Raycast(top, -Vector3.UnitY, 4, 1 << GameLayers.Obstacle, out var hit), "nothing to hit at the person's place");
        return hit.Point.Y;
    }

    /// <summary>
    /// Largest gap in any joint of the person. A body without a joint counts as 0.
    /// </summary>
    private static float WorstJoint(ObstaclePerson p) => p.RagdollBodies.Max(b => b.GetComponent<Joint>()?.Separation ?? 0);

    [Fact]
    public void A_person_spawned_anew_after_being_knocked_limp_stands_rides_and_collides_like_a_fresh_one()
    {
        using var run = Belt();
        run.Run();
        var physics = run.Harness.Runtime.Physics;
        var used = Place(run, new Vector3(-1.5f, 0, -24));
        run.Step(0.3f);
        used.Hit();
        // 1.2 s is well inside the limp time, so the person goes to the pool in mid-fall, with its
        // bodies loose.
        run.Step(1.2f);
        Assert.Equal(RagdollState.ragdolled, used.ragdoll!.state);
        used.Destroy();
        // The bodies are checked for parking only after a step has followed Destroy.
        run.Harness.Step();
        Assert.All(AllBodies(used), b => Assert.True(b.IsParked, $"{b.Name} parked"));

        var again = Place(run, new Vector3(-1.5f, 0, -24));
        // The comparison rests on this: the second spawn must be the used copy, and the third a
        // different one.
        Assert.Same(used, again);
        var fresh = Place(run, new Vector3(1.5f, 0, -24));
        Assert.NotSame(used, fresh);
        run.Harness.Step();

        // Both people are out of the pool now, so a body still parked would be one that was not
        // brought back.
        Assert.Equal(0, physics.ParkedCount);
        foreach (var p in (ObstaclePerson[])[again, fresh])
        {
            Assert.True(p.IsAnimated);
            Assert.True(p.collider!.Enabled);
            Assert.All(p.RagdollBodies, b => Assert.True(b.IsKinematic, $"{b.Name} kinematic"));
            // Compares the physics position with the transform. A body left where the last fall
            // ended would show here as an offset from its bone.
            Assert.All(AllBodies(p), b => Assert.True(Vector3.Distance(b.Position, b.Transform.Position) < 0.02f, $"{b.Name} off its bone"));
            Assert.All(AllBodies(p), b => Assert.Equal(Vector3.Zero, b.Velocity));
            Assert.All(p.RagdollBodies, b => Assert.True(b.GetComponent<Joint>()?.IsConnected ?? true, $"{b.Name}'s joint"));
        }

        // Carried alike, and as tall to anything coming down on them.
        run.Step(1);
        // The two stand at X -1.5 and 1.5 on the same Z, so they are equally far from the hole and
        // must stay so, to three decimals.
        Assert.Equal(LevelRun.Flat(fresh.Transform.Position), LevelRun.Flat(again.Transform.Position), 3);
        // They start about 24.05 m out and ride for a second at 1 m/s, which gives roughly 23 m.
        Assert.Equal(23, LevelRun.Flat(again.Transform.Position), 0.1f);
        Assert.Equal(HeadTop(run, fresh), HeadTop(run, again), 3);

        // Knocked over together: both fall onto the floor in one piece and get up on the same frame.
        again.Hit();
        fresh.Hit();
        // Still short of the stand-up, so both are examined lying down and limp.
        run.Step(1.5f);
        float worst = 0;
        foreach (var p in (ObstaclePerson[])[again, fresh])
        {
            var hips = p.RagdollBodies[0];
            Assert.InRange(hips.Position.Y, 0.02f, 0.45f);
            Assert.All(p.RagdollBodies, b => Assert.False(b.IsKinematic));
            worst = Math.Max(worst, WorstJoint(p));
        }
        Assert.True(worst < 0.05f, $"a joint pulled apart by {worst} m");
        // Waits for the reused person alone; the next line then requires the fresh one to have
        // changed state on that very frame.
        Assert.True(run.Harness.StepUntil(() => again.ragdoll!.state != RagdollState.ragdolled, 1));
        Assert.Equal(RagdollState.blendToAnim, fresh.ragdoll!.state);
        Assert.True(run.Harness.StepUntil(() => again.IsAnimated && fresh.IsAnimated, 2));
    }

    [Fact]
    public void Spawning_a_knocked_over_person_anew_allocates_nothing_once_it_has_been_round_once()
    {
        using var run = Belt();
        run.Run();
        var physics = run.Harness.Runtime.Physics;
        // Converted once, because turning an instance method into a delegate allocates and would
        // be counted in every cycle measured.
        PoolTracker track = run.Spawner.tracker.Track;
        var person = Place(run, new Vector3(0, 0, -24), track);
        // One full life: hit, 20 frames limp, pooled, one frame parked, spawned again and 10
        // frames standing. It replaces the captured person, so each cycle goes on with the copy
        // the pool just returned.
        void Cycle()
        {
            person.Hit();
            run.Harness.Step(20);
            person.Destroy();
            run.Harness.Step();
            person = Place(run, new Vector3(0, 0, -24), track);
            run.Harness.Step(10);
        }
        // An unmeasured round first, so that one-time costs of the first hit and respawn stay out
        // of the count.
        Cycle();

        // Our own code only, as the game benchmark counts it: Jitter's steps may grow their stores
        // while limbs find the floor. Best of three: the JIT may still be busy.
        long allocated = long.MaxValue;
        // Stops at the first attempt that measures zero; otherwise the figure of the last attempt
        // is the one asserted.
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread(), insideJitter = physics.StepAllocatedBytes;
            for (int i = 0; i < 4; i++)
                Cycle();
            // Both counters are read before and after the four cycles, and what was allocated
            // inside the physics step is taken off the thread's total.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before - (physics.StepAllocatedBytes - insideJitter);
        }
        Assert.Equal(0, allocated);
        Assert.True(person.IsAnimated);
    }
}

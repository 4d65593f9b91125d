/*
 * Counts the props the spawner puts on the belt, from the first batch through the timed loop to a
 * loss, a win or Destroy. StandingBelt supplies a level with speed 0, a fixed batch size and a
 * fixed rate, and LevelRun starts it. The first batch is there right after Start, while the loop
 * spawns only after Run, so a test's expected count is the batch plus the waits that have passed.
 */
using Velmora.Utils;
using Velmora.Vortley;
using Range = Velmora.Utils.Range;

namespace Vortley.Tests.Gameplay;

[Collection("Game")]
public class SpawnerTests
{
    /// <summary>A level whose belt stands, so nothing reaches the hole while a test counts props.</summary>
    private static Action<LevelDef> StandingBelt(int prepopulate, float rate) => d =>
    {
        d.Speed = 0;
        d.ObstaclePrepopulate = prepopulate;
        // The rate is in props per second: 4 means one wait of 0.25 s before each prop.
        d.ObstacleRate = new Range(rate);
    };

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void The_first_batch_is_spread_between_the_start_distance_and_the_spawn_box(int prepopulate)
    {
        using var run = LevelRun.Start(StandingBelt(prepopulate, 1));

        var props = run.Props;
        Assert.Equal(prepopulate, props.Count);
        var box = run.Spawner.SpawnBounds;
        Assert.All(props, p =>
        {
            var at = p.Transform.Position;
            // The nearest prop lies 3 units beyond the start distance and the farthest at the
            // box's minimum corner; 0.01 allows for rounding.
            Assert.InRange(LevelRun.Flat(at), run.Def.DistanceStart + 3 - 0.01f, LevelRun.Flat(box.Min) + 0.01f);
            Assert.InRange(at.Y, box.Min.Y, box.Max.Y);
        });
    }

    [Theory]
    [InlineData(2f, 0.45f, 0)] // the first comes one wait after the start, not at once
    [InlineData(2f, 2.2f, 4)] // each wait may run a frame over: the fifth is not due before 2.5 s
    [InlineData(0f, 10f, 0)] // a rate of 0 waits for ever
    public void During_the_run_props_come_at_the_levels_rate(float rate, float seconds, int spawned)
    {
        using var run = LevelRun.Start(StandingBelt(2, rate));
        run.Run();

        run.Step(seconds);

        Assert.Equal(2 + spawned, run.Props.Count);
    }

    [Fact]
    public void An_unknown_obstacle_ends_the_first_batch_quietly_and_is_reported_by_the_loop_which_goes_on()
    {
        using var run = LevelRun.Start(d =>
        {
            // The standing belt is applied first, then the obstacle list is replaced by one whose
            // single id does not exist.
            StandingBelt(3, 4)(d);
            d.Obstacles = new WeightedList { items = [new WeightedList.Item { id = "nope", weight = 1 }] };
        });
        Assert.Empty(run.Props);
        Assert.DoesNotContain(run.Harness.Log.AllMessages, m => m.Contains("Cannot find obstacle"));

        run.Run();
        // At a rate of 4 the tries fall at about 0.25, 0.5, 0.75 and 1 s. The fifth is due at 1.25
        // s, so 1.15 s leaves room for late frames and still gives four reports.
        run.Step(1.15f);

        Assert.Empty(run.Props);
        Assert.Equal(4, run.Harness.Log.AllMessages.Count(m => m == "#Spawner# Cannot find obstacle nope"));
    }

    [Fact]
    public void A_loss_stops_the_spawning_and_leaves_the_props_on_the_belt()
    {
        using var run = LevelRun.Start(StandingBelt(4, 5));
        run.Run();
        run.Step(0.3f);
        var props = run.Props;

        run.Controller.GameOutroStarted(GameEndResult.LOSE);
        // At a rate of 5 a loop still running would add about 15 props in these 3 s.
        run.Step(3);

        Assert.Equal(props.Count, run.Props.Count);
        Assert.All(props, p =>
        {
            Assert.False(p.IsPooled);
            Assert.True(p.MeshRenderer!.Enabled);
        });
    }

    [Fact]
    public void A_win_bursts_every_prop_after_its_own_delay_and_returns_them_all()
    {
        // A rate of 0 keeps the loop from adding props, so the ten of the first batch are all
        // there is to burst.
        using var run = LevelRun.Start(StandingBelt(10, 0));
        run.Run();
        run.Step(0.5f);
        var props = run.Props;
        var burstAt = new Dictionary<Obstacle, float>();

        run.Game.CollectPoint(true);
        float won = run.Harness.Time;
        while (run.Harness.Time - won < 4.2f)
        {
            run.Harness.Step();
            foreach (var p in props)
            {
                // A prop counts as burst on the first frame its mesh is hidden; the key check
                // keeps that first time.
                if (!burstAt.ContainsKey(p) && !p.MeshRenderer!.Enabled)
                    burstAt[p] = run.Harness.Time - won;
            }
        }

        Assert.Equal(props.Count, burstAt.Count);
        // The delays run from 0.5 to 2.5 s. The loop goes on to 4.2 s so that the last prop to
        // burst can also get back to its pool.
        Assert.All(burstAt.Values, t => Assert.InRange(t, 0.5f, 2.5f + GameHarness.Frame));
        Assert.True(burstAt.Values.Max() - burstAt.Values.Min() > 0.2f, "the delays are drawn one by one");
        Assert.All(props, p => Assert.True(p.IsPooled));
        Assert.Equal(0, run.Spawner.tracker.Count);
    }

    [Fact]
    public void Destroy_returns_every_tracked_prop_to_its_pool()
    {
        using var run = LevelRun.Start(StandingBelt(5, 4));
        run.Run();
        run.Step(1.1f);
        var props = run.Props;
        // Five from the first batch and four from the loop, at 0.25 s steps within 1.1 s, so
        // Destroy is tested on both kinds.
        Assert.Equal(9, props.Count);

        run.Spawner.Destroy();

        Assert.Equal(0, run.Spawner.tracker.Count);
        Assert.All(props, p => Assert.True(p.IsPooled));
    }
}

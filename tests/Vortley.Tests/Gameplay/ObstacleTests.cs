/*
 * Follows single props and stars through physics: riding the belt, falling, dropping through the
 * hole, bursting and hanging on a rope. The prop tests start a level with the Belt edit, which
 * keeps the level from adding props, then place their own with LevelRun.Drop and step time.
 * Distances to the hole use LevelRun.Flat, which ignores height and measures from the origin. The
 * star test instead swaps the level's first point and reloads, and needs its extra template and
 * pool registered before the star is spawned.
 */
using System.Numerics;
using Engine.Rope;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.Gameplay;

[Collection("Game")]
public class ObstacleTests
{
    /// <summary>
    /// Returns an edit that sets the belt's speed with no ramp, so it runs at full speed from the
    /// start and a ride is simply speed times time.
    /// </summary>
    private static Action<LevelDef> Belt(float speed) => d =>
    {
        (d.Speed, d.SpeedTime) = (speed, 0);
        // Nothing placed beforehand and a spawn rate of 0: the only props on the belt are those
        // the test drops.
        d.ObstaclePrepopulate = 0;
        d.ObstacleRate = new Velmora.Utils.Range(0);
    };

    [Fact]
    public void A_prop_at_rest_before_the_start_rides_the_belt_at_its_speed()
    {
        using var run = LevelRun.Start(Belt(1.2f));
        var crate = run.Drop("crate", new Vector3(1.5f, 0.6f, -20));
        // Long enough to settle and fall asleep.
        run.Step(4);
        // The sleeping body is the case under test: the belt must carry it even though physics has
        // put it to rest.
        Assert.True(crate.Body!.IsSleeping);
        float start = LevelRun.Flat(crate.Transform.Position);

        run.Run();
        run.Step(2);

        // Two seconds at 1.2 bring it 2.4 units closer to the hole, give or take 0.1.
        Assert.Equal(start - 2.4f, LevelRun.Flat(crate.Transform.Position), 0.1f);
        Assert.True(crate.Body.Velocity.Length() < 0.1f, "the belt shifts the prop; it gives it no speed");
    }

    [Fact]
    public void A_prop_in_the_air_keeps_its_place_until_it_lands_then_rides()
    {
        using var run = LevelRun.Start(Belt(1.5f));
        run.Run();
        var at = new Vector3(2, 6, -20);
        var parcel = run.Drop("parcel", at);
        var body = parcel.Body!;

        // Checks after each frame of the fall, so even a brief drift fails, and stops at height 1,
        // before landing can push the prop sideways.
        while (parcel.Transform.Position.Y > 1f)
        {
            run.Harness.Step();
            var p = parcel.Transform.Position;
            // A tumbling prop's pivot wobbles a little; riding the belt would carry it metres.
            string state = $"at {p} after {run.Harness.Time:0.00} s, velocity {body.Velocity}, spin {body.AngularVelocity}";
            Assert.True(MathF.Abs(p.X - at.X) <= 0.25f && MathF.Abs(p.Z - at.Z) <= 0.25f, "drifted in the air: " + state);
        }

        // A prop dropped turning bounces a while after it lands, sometimes a metre away from the hole;
        // once it lies on the belt it rides towards the hole at the belt's speed.
        Assert.True(run.Harness.StepUntil(() => parcel.OnFloor && body.Velocity.Length() < 0.2f && body.AngularVelocity.Length() < 0.5f, 4),
            $"never came to lie on the belt: at {parcel.Transform.Position}, velocity {body.Velocity}, spin {body.AngularVelocity}");
        float lying = LevelRun.Flat(parcel.Transform.Position);
        run.Step(1);
        // One second at 1.5 brings it 1.5 units closer. The tolerance is wider than for the crate
        // because this prop may still be moving a little when the ride is measured.
        Assert.Equal(lying - 1.5f, LevelRun.Flat(parcel.Transform.Position), 0.3f);
    }

    [Fact]
    public void A_prop_that_falls_through_the_hole_goes_back_to_its_pool()
    {
        // With the belt standing still, only the fall can take the ball away.
        using var run = LevelRun.Start(Belt(0));
        var ball = run.Drop("ball", new Vector3(1, 1, -1));
        // NaN stands for not gone yet. If the ball is still there after 3 s the value stays NaN,
        // which fails the range check.
        float fellAt = float.NaN, end = run.Harness.Time + 3;

        while (run.Harness.Time < end && float.IsNaN(fellAt))
        {
            run.Harness.Step();
            if (ball.IsPooled)
                fellAt = ball.Transform.Position.Y;
        }

        // The ball goes back once it is below -10. The half unit of room covers how far it can
        // fall within the frame that notices.
        Assert.InRange(fellAt, -10.5f, -10f);
        Assert.Equal(0, run.Spawner.tracker.Count);
    }

    [Fact]
    public void A_burst_hides_the_prop_after_its_delay_and_returns_it_once_the_effect_has_played()
    {
        using var run = LevelRun.Start(Belt(0));
        var gift = run.Drop("gift", new Vector3(0, 0.5f, -15));
        run.Step(1);
        var effect = gift.burstParticles!;
        Assert.False(effect.GameObject.ActiveSelf);

        // The delay is 0.5 s: the prop is still visible at 0.45 s and hidden at 0.55 s, with the
        // effect playing.
        gift.Burst(0.5f);
        run.Step(0.45f);
        Assert.True(gift.MeshRenderer!.Enabled);
        run.Step(0.1f);
        Assert.False(gift.MeshRenderer.Enabled);
        Assert.True(effect.GameObject.ActiveSelf);
        Assert.True(effect.ParticleCount > 10);
        // Comes to the effect's duration plus 0.4 s after Burst. The effect began at 0.5 s, so 0.1
        // s of it is left and the prop must not be back in its pool yet; the next step uses that
        // up.
        run.Step(effect.Duration - 0.15f);
        Assert.False(gift.IsPooled);
        run.Step(0.1f);

        Assert.True(gift.IsPooled);
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.Equal(0, effect.ParticleCount);
        // Spawned again, it is whole. The pool hands out its oldest idle copy first, and the
        // level may have started with gifts of its own.
        var again = run.Drop("gift", new Vector3(0, 0.5f, -15));
        // Up to five more drops to reach the same copy. If it never comes, the Same assertion
        // fails.
        for (int i = 0; i < 5 && !ReferenceEquals(again, gift); i++)
            again = run.Drop("gift", new Vector3(0, 0.5f, -15));
        Assert.Same(gift, again);
        Assert.True(again.MeshRenderer!.Enabled);
    }

    [Theory]
    [InlineData(PropTemplates.StarRope, 10f)]
    [InlineData(PlainStar, 0f)]
    public void A_star_is_placed_at_its_point_and_one_on_a_rope_hangs_there_from_ten_units_up(string template, float raised)
    {
        using var run = LevelRun.Start();
        // Must come before the reload and the start of the run, so that the template and its pool
        // exist when the star is spawned.
        AddPlainStarPool(run);
        var point = new Points.Point { position = new Vector3(1.5f, 1.1f, -8), scale = 1.2f, template = template };
        // Replaces the first point because the first star out takes it, which makes run.Star the
        // one under test.
        run.Reload(d => d.Points.points[0] = point);
        run.Run();

        var star = run.Star!;
        Assert.Equal(point.position + new Vector3(0, raised, 0), star.Transform.Position);
        Assert.Equal(new Vector3(1.2f), star.Transform.LocalScale);
        // Passing true includes inactive objects, so the null expected for the plain star means it
        // has no rope at all, not one switched off.
        var rope = star.GetComponentInChildren<VerletRope>(true);
        if (raised > 0)
        {
            Assert.True(rope!.IsActiveAndEnabled);
            Assert.Equal(10, rope.Length);
            // Gives the rope a second to settle. The star's own transform stays at the anchor ten
            // units up, while its Model hangs at the rope's end, back at the listed point.
            run.Step(1);
            Assert.True(Vector3.Distance(point.position, star.Model.Position) < 0.05f, $"hangs at {star.Model.Position}");
        }
        else
        {
            Assert.Null(rope);
        }
    }

    private const string PlainStar = "TestStarPlain";

    /// <summary>
    /// Registers a template with nothing but an ObstaclePoint on it, and so no rope, plus a pool of
    /// one instance for it, which is enough because one star is out at a time.
    /// </summary>
    private static void AddPlainStarPool(LevelRun run)
    {
        var runtime = run.Harness.Runtime;
        runtime.Templates.Register(new Engine.Template(PlainStar, root => root.AddComponent<ObstaclePoint>()));
        runtime.CreateObject("TestPools").AddComponent<PoolerPart>(p =>
            p.PoolDefinitions.Add(new PoolDefinition { resource = PlainStar, maxInstanceCount = 1 }));
    }
}

/*
 * Exercises people as belt obstacles from spawn to removal: standing and riding, going limp on a
 * hit, getting up, falling down the hole, bursting, and returning to the pool. Most tests start a
 * level with a fixed belt speed, place people through the same pool and tracker the spawner uses,
 * and step time to just before and just after a moment of interest. The last two use a walking
 * character instead and check the contact between it and a person from both sides. Many expected
 * values are plain sums of belt speed, elapsed time and distance from the hole.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Input;
using Engine.Physics;
using Engine.Physics.Ragdolls;
using Engine.Rendering;
using Velmora.Utils;
using Velmora.Vortley;
using Vortley.Tests.Character;

namespace Vortley.Tests.Gameplay;

using RagdollState = RagdollHelper.RagdollState;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because the character tests reach the level through the static GameController.Game.
/// </summary>
[Collection("Game")]
public class PersonTests
{
    /// <summary>
    /// Returns a level edit that fixes the belt speed and switches off prepopulation and the spawn
    /// rate, so distances and tracker counts depend on the people a test places. Tests needing more
    /// call it first and then override single settings.
    /// </summary>
    private static Action<LevelDef> Belt(float speed) => d =>
    {
        (d.Speed, d.SpeedTime) = (speed, 0);
        d.ObstaclePrepopulate = 0;
        d.ObstacleRate = new Velmora.Utils.Range(0);
    };

    /// <summary>A person of the sheet's <paramref name="id"/>, spawned as the spawner would, into <paramref name="box"/>.</summary>
    private static ObstaclePerson Place(LevelRun run, string id, Bounds box, float minDist = -1)
    {
        var def = run.Harness.Model.Obstacles.Get(id)!;
        var person = Pooler.Spawn<ObstaclePerson>(def.Template, run.Spawner.obstacleHolder, run.Spawner.tracker.Track, default)!;
        person.Init(def, box, minDist);
        return person;
    }

    /// <summary>
    /// A box of zero size leaves nothing to draw, so the person stands exactly at the given point.
    /// </summary>
    private static ObstaclePerson Place(LevelRun run, string id, Vector3 at) => Place(run, id, new Bounds(at, Vector3.Zero));

    [Theory]
    [InlineData("stroller")]
    [InlineData("tourist")]
    public void A_person_stands_upright_on_the_floor_anywhere_in_the_box_kinematic_with_a_mass_of_its_range(string id)
    {
        using var run = LevelRun.Start(Belt(0));
        // The box hangs well above the floor, so the height of 0 asserted below shows that its
        // vertical position is not used, while X and Z must fall within it.
        var box = new Bounds(new Vector3(0.5f, 3.5f, -37), new Vector3(3, 1.5f, 3));
        var def = run.Harness.Model.Obstacles.Get(id)!;
        var person = Place(run, id, box);
        var masses = new List<float>();

        // Initialises the same person six times, so place and mass are drawn afresh while
        // everything else must come out the same each time.
        for (int i = 0; i < 6; i++)
        {
            person.Init(def, box, -1);
            run.Harness.Step();
            var p = person.Transform.Position;
            Assert.Equal(0, p.Y);
            Assert.InRange(p.X, box.Min.X, box.Max.X);
            Assert.InRange(p.Z, box.Min.Z, box.Max.Z);
            Assert.Equal(Quaternion.Identity, person.Transform.Rotation);
            Assert.Equal(Vector3.One, person.Transform.LocalScale);
            Assert.True(person.Body!.IsKinematic);
            Assert.True(person.collider!.Enabled);
            Assert.True(person.IsAnimated);
            Assert.True(person.Skin!.Visible);
            Assert.InRange(person.Body.Mass, def.Mass.min, def.Mass.max);
            masses.Add(person.Body.Mass);
        }
        // Two different values among the six are enough to show that the mass is not fixed.
        Assert.True(masses.Distinct().Count() > 1, "the mass is drawn each time");
        Assert.False(person.doFall);
    }

    [Fact]
    public void A_level_that_lists_people_spawns_them_standing_on_the_belt()
    {
        // Seeded: four even draws give one kind only, one run in eight.
        using var run = LevelRun.Start(d =>
        {
            // Has to come first: it sets the prepopulation to 0, which the next line raises to 4.
            Belt(0)(d);
            d.ObstaclePrepopulate = 4;
            d.Obstacles = new WeightedList { items = [new() { id = "stroller", weight = 1 }, new() { id = "tourist", weight = 1 }] };
        }, seed: 3);

        // Read straight after the start, without a step, so these are the prepopulated people
        // only.
        var people = run.Spawner.tracker.Items!.OfType<ObstaclePerson>().ToList();
        Assert.Equal(4, people.Count);
        Assert.All(people, p => Assert.Equal(0, p.Transform.Position.Y));
        Assert.Contains(people, p => p.PoolKey == "PersonStroller");
        Assert.Contains(people, p => p.PoolKey == "PersonTourist");
    }

    [Fact]
    public void A_standing_person_rides_the_belt_towards_the_hole_at_its_speed()
    {
        using var run = LevelRun.Start(Belt(1.2f));
        var person = Place(run, "tourist", new Vector3(3, 0, -20));
        run.Run();
        run.Step(0.1f);
        var start = person.Transform.Position;

        run.Step(2);

        var end = person.Transform.Position;
        // Two seconds at 1.2 m/s is 2.4 m, all of it towards the hole.
        Assert.Equal(LevelRun.Flat(start) - 2.4f, LevelRun.Flat(end), 0.1f);
        Assert.Equal(0, end.Y);
        // An unchanged ratio of X to Z, here 3 to -20, means the path is a straight line to the
        // centre and not just a slide along Z.
        Assert.Equal(start.X / start.Z, end.X / end.Z, 3);
    }

    [Fact]
    public void A_hit_makes_the_person_limp_for_two_seconds_then_it_gets_up_and_its_collider_returns_three_seconds_later()
    {
        using var run = LevelRun.Start(Belt(0));
        var person = Place(run, "stroller", new Vector3(0, 0, -15));
        var ragdoll = person.ragdoll!;
        var animator = person.GetComponentInChildren<Animator>(true)!;
        run.Step(0.2f);

        person.Hit();
        // Checked without a step in between: the hit itself changes the state and disables
        // collider and animator.
        Assert.Equal(RagdollState.ragdolled, ragdoll.state);
        Assert.False(person.collider!.Enabled);
        Assert.False(animator.Enabled);

        // Hit again while limp: no second stand-up is started.
        run.Step(1);
        person.Hit();
        // 1.95 s after the first hit, and 0.95 s after the second. The next check comes at 2.05 s,
        // so the pair brackets the two-second limp time; had the second hit restarted it, the
        // person would lie until 3 s.
        run.Step(0.95f);
        Assert.Equal(RagdollState.ragdolled, ragdoll.state);
        run.Step(0.1f);
        Assert.Equal(RagdollState.blendToAnim, ragdoll.state);
        Assert.True(animator.Enabled);

        // Getting up, a hit changes nothing either.
        person.Hit();
        Assert.Equal(RagdollState.blendToAnim, ragdoll.state);
        // Both phases of getting up plus a small margin. The collider stays off although the
        // person is animated again.
        run.Step(ragdoll.ragdollToAnimBlendTime + ragdoll.animToGetUpTransitionTime + 0.05f);
        Assert.Equal(RagdollState.animated, ragdoll.state);
        Assert.False(person.collider.Enabled);

        // It started getting up a frame before the blend was checked, so the collider is due 5 s after the hit.
        run.Step(3 - 0.75f);
        Assert.False(person.collider.Enabled);
        // The checks on either side of this step are 0.2 s apart and enclose the moment the
        // collider returns.
        run.Step(0.2f);
        Assert.True(person.collider.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Inside_DistanceMin_a_person_goes_limp_for_good_even_with_a_stand_up_pending(bool hitFirst)
    {
        using var run = LevelRun.Start(Belt(0));
        var person = Place(run, "tourist", new Vector3(0.5f, 0, -9));
        run.Step(0.2f);
        // In this case a stand-up is already under way: 0.5 s of the two have passed, so it would
        // fall due 1.5 s after the person is moved inwards.
        if (hitFirst)
        {
            person.Hit();
            run.Step(0.5f);
        }
        Assert.False(person.doFall);

        // Measured from the body, all three coordinates: the limp figure's hips are a metre up.
        person.Transform.Position = new Vector3(0.5f, 0, -(run.Def.DistanceMin - 0.5f));
        run.Harness.Step();

        Assert.True(person.doFall);
        Assert.Equal(RagdollState.ragdolled, person.ragdoll!.state);
        Assert.False(person.collider!.Enabled);
        // Longer than the two seconds limp and the three until the collider returns together, so
        // either would have shown by now.
        run.Step(6);
        Assert.Equal(RagdollState.ragdolled, person.ragdoll.state);
        Assert.False(person.collider.Enabled);
        person.Hit();
        Assert.Equal(RagdollState.ragdolled, person.ragdoll.state);
    }

    [Fact]
    public void A_limp_person_carried_over_the_rim_outside_DistanceMin_falls_on_limp_and_never_gets_up_in_the_hole()
    {
        // Slow enough that the stand-up falls due while the body is in the hole; with the sheet's fallback
        // distances the hips pass wide of DistanceMin all the way down.
        using var run = LevelRun.Start(d =>
        {
            Belt(0.8f)(d);
            // Set after the belt edit and kept small, so that the body can go over the rim without
            // coming within this distance.
            d.DistanceMin = 3.3f;
        });
        run.Run();
        // On the diagonal, about 5.37 m from the centre. At 0.8 m/s it cannot cover that distance
        // within the two limp seconds by riding alone.
        var person = Place(run, "stroller", new Vector3(3.8f, 0, -3.8f));
        run.Step(0.1f);
        person.Hit();
        var hips = person.RagdollBodies[0];
        // Smallest distance of the hips from the origin, height included. It proves afterwards
        // that the person did not go limp for good by coming within DistanceMin.
        float closest = float.MaxValue;

        bool gone = run.Harness.StepUntil(() =>
        {
            // Tested first, so that the position of a person already pooled does not enter the
            // minimum.
            if (person.IsPooled)
                return true;
            closest = MathF.Min(closest, hips.Position.Length());
            // Runs on each check during the fall, so a single frame of being held kinematic below
            // the rim fails the test, even if the person drops on afterwards.
            if (hips.Position.Y < -0.5f)
                Assert.All(person.RagdollBodies, b => Assert.False(b.IsKinematic, $"{b.Name} held kinematic in the hole at {b.Position}"));
            return false;
        }, 6);

        Assert.True(closest > run.Def.DistanceMin, $"came within DistanceMin: {closest}");
        Assert.True(gone, $"never fell through: hips at {hips.Position}");
    }

    /// <summary>
    /// The two heights lie 0.1 on either side of the limit: at -9.9 the person is kept, at -10.1 it
    /// is pooled.
    /// </summary>
    [Theory]
    [InlineData(-9.9f, false)]
    [InlineData(-10.1f, true)]
    public void A_person_below_local_height_minus_ten_goes_back_to_its_pool(float height, bool removed)
    {
        using var run = LevelRun.Start(Belt(0));
        var person = Place(run, "stroller", new Vector3(0, 0, -3));
        // Moves the body directly to the wanted depth, so the limit is tested without waiting for
        // a fall.
        person.Body!.Position = new Vector3(0, height, -3);

        run.Harness.Step(2);

        Assert.Equal(removed, person.IsPooled);
        // The tracker has to follow the pool: it counts 0 once the person is removed and 1 while
        // it is kept.
        Assert.Equal(removed ? 0 : 1, run.Spawner.tracker.Count);
    }

    [Fact]
    public void A_burst_hides_the_figure_after_its_delay_flies_apart_in_its_colours_and_returns_it_to_the_pool()
    {
        using var run = LevelRun.Start(Belt(0));
        var person = Place(run, "tourist", new Vector3(1, 0, -15));
        run.Step(0.5f);
        var effect = person.burstParticles!;
        Assert.False(effect.GameObject.ActiveSelf);

        person.Burst(0.5f);
        // The delay is 0.5 s, so the figure must still show at 0.45 s and be gone at 0.55 s.
        run.Step(0.45f);
        Assert.True(person.Skin!.Visible);
        run.Step(0.1f);
        Assert.False(person.Skin.Visible);
        Assert.All(person.Skin.Parts, r => Assert.False(r.Enabled));
        Assert.True(effect.GameObject.ActiveSelf);
        Assert.True(effect.ParticleCount > 10);
        // The colours of the tourist's own look, so particles in a default colour or another
        // person's fail.
        var colours = PersonLooks.Tourist.BurstColors;
        foreach (var particle in effect.Particles)
            Assert.Contains(particle.StartColor, colours);
        // The pieces start on the figure, not at a point.
        var spread = effect.Particles.ToArray().Select(p => p.Position.Y).ToList();
        Assert.True(spread.Max() - spread.Min() > 0.3f, $"pieces from {spread.Min()} to {spread.Max()} m up");

        // The effect began at 0.5 s and is 0.05 s old here. This step takes it to 0.1 s before its
        // end, when the person must still be out of the pool; the next brings it to its full
        // duration.
        run.Step(effect.Duration - 0.15f);
        Assert.False(person.IsPooled);
        run.Step(0.1f);
        Assert.True(person.IsPooled);
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.Equal(0, effect.ParticleCount);

        var again = Place(run, "tourist", new Vector3(1, 0, -15));
        // The pool may hand out other idle copies first, so people are spawned until the burst one
        // returns, with the pool size as the limit.
        for (int i = 0; i < PersonTemplates.PersonPoolSize && !ReferenceEquals(again, person); i++)
            again = Place(run, "tourist", new Vector3(1, 0, -15));
        Assert.Same(person, again);
        // The burst had hidden the figure; spawning it again must undo that.
        Assert.True(again.Skin!.Visible);
    }

    [Fact]
    public void A_person_pooled_while_limp_comes_back_standing_with_one_body_part_per_bone_and_can_be_hit_again()
    {
        using var run = LevelRun.Start(Belt(1));
        run.Run();
        var person = Place(run, "stroller", new Vector3(0, 0, -20));
        var ragdoll = person.ragdoll!;
        var animator = person.GetComponentInChildren<Animator>(true)!;
        // Counted before the first hit, to compare with the count after a second life.
        int parts = ragdoll.bodyParts.Count;
        // Keeps the comparison below from passing on an empty or nearly empty list.
        Assert.True(parts > 20, $"{parts} parts");
        person.Hit();
        run.Step(0.5f);
        person.Destroy();
        Assert.True(person.IsPooled);

        // The pool hands out its oldest idle copy first.
        var again = Place(run, "stroller", new Vector3(0, 0, -20));
        for (int i = 0; i < PersonTemplates.PersonPoolSize && !ReferenceEquals(again, person); i++)
            again = Place(run, "stroller", new Vector3(0, 0, -20));
        Assert.Same(person, again);
        Assert.True(again.IsAnimated);
        Assert.True(animator.Enabled);
        Assert.True(again.collider!.Enabled);
        Assert.Equal(parts, ragdoll.bodyParts.Count);
        // The count alone could hide a transform listed twice in place of another; distinct
        // transforms rule that out.
        Assert.Equal(parts, ragdoll.bodyParts.Select(p => p.transform).Distinct().Count());

        // It rides again, and nothing left over from its last life stands it up early.
        run.Step(1);
        // From 20 m out, one second at 1 m/s leaves 19.
        Assert.Equal(19, LevelRun.Flat(again.Transform.Position), 0.1f);
        again.Hit();
        // The first life's hit came 1.5 s before this one, so its stand-up would fall due 0.5 s
        // into this limp phase. Still lying at 1.9 s shows that it was dropped with the old life.
        run.Step(1.9f);
        Assert.Equal(RagdollState.ragdolled, ragdoll.state);
    }

    [Fact]
    public void Limp_bodies_ride_the_belt_and_fall_through_the_hole_where_the_person_is_removed()
    {
        using var run = LevelRun.Start(Belt(1.5f));
        var physics = run.Harness.Runtime.Physics;
        // Limp bodies must collide with the floor they lie on, with obstacles, with each other and
        // with the player.
        foreach (int layer in (ReadOnlySpan<int>)[GameLayers.Floor, GameLayers.Obstacle, GameLayers.Ragdoll, GameLayers.Player])
            Assert.False(physics.GetIgnoreLayerCollision(GameLayers.Ragdoll, layer), $"limp bodies pass through layer {layer}");

        var person = Place(run, "stroller", new Vector3(0, 0, -12));
        Assert.Equal(HumanoidRagdoll.Bones.Count, person.RagdollBodies.Count);
        Assert.All(person.RagdollBodies, b => Assert.True(b.IsKinematic));
        run.Run();
        run.Step(0.1f);

        person.Hit();
        Assert.All(person.RagdollBodies, b => Assert.False(b.IsKinematic));
        var hips = person.RagdollBodies[0];
        // Waits for hips that are low and nearly still. The limit of 0.05 m/s is far below the
        // belt's 1.5, so being carried is not expected to show in Velocity.
        Assert.True(run.Harness.StepUntil(() => hips.Velocity.Length() < 0.05f && hips.Position.Y < 0.3f, 4), $"hips at {hips.Position}, velocity {hips.Velocity}");
        var root = person.Transform.Position;
        float lying = LevelRun.Flat(hips.Position);
        run.Step(0.3f);
        // 0.45 m of belt; a body still settling may add or take a hand's breadth of its own.
        Assert.Equal(lying - 0.45f, LevelRun.Flat(hips.Position), 0.15f);
        // While limp only the bodies travel; the person's own transform waits where it was hit.
        Assert.Equal(root, person.Transform.Position);

        // Up again where it lay, then carried on to the rim, over it and down the hole.
        Assert.True(run.Harness.StepUntil(() => person.IsAnimated, 3));
        var lay = person.ragdoll!.ragdolledHipPosition;
        // Two limp seconds at 1.5 m/s allow about 3 m of travel, so more than 2 leaves room for
        // the fall itself.
        Assert.True(LevelRun.Flat(root - lay) > 2, "the body rode away from where it was hit");
        // The person must rise near where the hips lay, not jump back to the place of the hit; the
        // 1.2 m allows for being carried while it gets up.
        Assert.True(LevelRun.Flat(person.Transform.Position - lay) < 1.2f, $"stood up at {person.Transform.Position}, lay at {lay}");
        Assert.True(run.Harness.StepUntil(() => person.doFall, 6), $"never reached the rim: at {person.Transform.Position}");
        Assert.True(run.Harness.StepUntil(() => person.IsPooled, 5), $"never fell through: hips at {hips.Position}");
    }

    [Fact]
    public void People_riding_the_running_belt_standing_or_limp_allocate_nothing_per_frame()
    {
        using var run = LevelRun.Start(Belt(0.9f));
        var people = new List<ObstaclePerson>();
        // Two files at X -2 and 2, with 2.5 m of Z from one person to the next, from -36 to -23.5.
        // The kinds alternate with the sides.
        for (int i = 0; i < 6; i++)
            people.Add(Place(run, i % 2 == 0 ? "stroller" : "tourist", new Vector3(i % 2 == 0 ? -2 : 2, 0, -36 + i * 2.5f)));
        people[0].Init(run.Harness.Model.Obstacles.Get("stroller")!, new Bounds(new Vector3(-2, 0, -36), Vector3.Zero), -1);
        run.Run();
        // Lets the belt run for a second before any hit, so that first-time work is done before
        // anything is measured.
        run.Step(1);
        people[0].Hit();
        people[1].Hit();
        // Two people are limp and four standing when measuring starts, so both ways of riding are
        // in the same windows.
        run.Step(0.5f);

        // Our own code only: Jitter grows its contact stores while limbs find the floor, which the
        // game benchmark weighs against bare Jitter. Best of three windows: the JIT may still be busy.
        var physics = run.Harness.Runtime.Physics;
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread(), insideJitter = physics.StepAllocatedBytes;
            run.Harness.Step(30);
            // Keeps the smallest window, after taking off what was allocated inside the physics
            // step. One window of zero ends the loop.
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before - (physics.StepAllocatedBytes - insideJitter));
        }

        Assert.Equal(0, allocated);
        // Confirms that the windows did cover a person who was off its animation, and not six
        // standing ones.
        Assert.False(people[0].IsAnimated);
    }

    [Fact]
    public void The_walking_characters_first_touch_knocks_a_person_limp()
    {
        using var run = new CharacterRun();
        run.ToRunning();
        var game = GameController.Game!;
        var def = run.Game.Model.Obstacles.Get("stroller")!;
        var person = Pooler.Spawn<ObstaclePerson>(def.Template, game.Spawner!.obstacleHolder, game.Spawner.tracker.Track, default)!;
        // 1.4 m from the figure along negative Z, the way it will walk.
        person.Init(def, new Bounds(run.Position + new Vector3(0, 0, -1.4f), Vector3.Zero), -1);
        run.Game.Step();
        // After one step the person must still stand, so what fells it later is the walk and not
        // its having been placed so near.
        Assert.True(person.IsAnimated);

        run.Keys(true, Key.Up);

        Assert.True(run.Game.StepUntil(() => !person.IsAnimated, 2), $"figure at {run.Position}, person at {person.Transform.Position}");
        Assert.False(person.collider!.Enabled);
    }

    /// <summary>
    /// Calls the contact handler directly with a chosen impulse, so the outcome does not depend on
    /// how two moving bodies happen to meet.
    /// </summary>
    [Fact]
    public void A_person_s_hard_first_touch_knocks_the_walker_over_and_the_figure_knows_who_did_it()
    {
        using var run = new CharacterRun();
        run.ToRunning();
        var spawner = GameController.Game!.Spawner!;
        var def = run.Game.Model.Obstacles.Get("tourist")!;
        var person = Pooler.Spawn<ObstaclePerson>(def.Template, spawner.obstacleHolder, spawner.tracker.Track, default)!;
        // More than 4 m away on the diagonal, so the two do not really touch and the call below is
        // the only contact.
        person.Init(def, new Bounds(run.Position + new Vector3(3, 0, -3), Vector3.Zero), -1);
        // An impulse is force times time, so this is twice the stumble force acting for one fixed
        // step, clearly above the threshold.
        var hard = new Vector3(0, 0, run.Character.Data.StumbleForce * run.Game.Runtime.Clock.FixedDeltaTime * 2);
        Assert.Null(run.Character.KnockedDownBy);

        run.Character.Touch(person, hard);

        Assert.Equal(Velmora.Vortley.Character.PlayerState.STUMBLING, run.Character.State);
        Assert.Same(person, run.Character.KnockedDownBy);
        // The same touch also fells the person.
        Assert.False(person.IsAnimated);
    }
}

/*
 * Checks how BeltSystem hands the conveyor's speed to its riders, first with a recording Rider on
 * a bare runtime and then with real props and the figure in a full game. Riders are carried from
 * inside runtime.Step, so a test changes the belt or its list, steps, and reads what was recorded.
 * The last test needs CharacterRun and Drop, because contact with the floor and walking input
 * decide who is carried.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Velmora.Utils;
using Velmora.Vortley;
using Vortley.Tests.Character;

namespace Vortley.Tests.Gameplay;

[Collection("Game")]
public class BeltSystemTests
{
    /// <summary>
    /// The length of one physics step in seconds: stepping the runtime by 0.04 carries a rider
    /// twice.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void Riders_get_the_enabled_conveyors_speed_every_physics_step_and_nothing_without_one()
    {
        using var runtime = new EngineRuntime();
        var rider = new Rider();
        var belt = BeltSystem.Of(runtime);
        Assert.Same(belt, BeltSystem.Of(runtime));
        belt.Add(rider);
        var conveyor = runtime.CreateObject("belt").AddComponent<Conveyor>();
        conveyor.Speed = 1.25f;

        runtime.Step(2 * Step);
        conveyor.GameObject.SetActive(false);
        runtime.Step(Step);

        // Two steps with the conveyor active, then one with it switched off. The rider is still
        // called in that third step, with speed 0.
        Assert.Equal([1.25f, 1.25f, 0f], rider.Speeds);
        Assert.All(rider.Steps, dt => Assert.Equal(Step, dt));
    }

    [Fact]
    public void A_rider_added_or_removed_while_the_belt_carries_is_handled_at_the_next_step()
    {
        using var runtime = new EngineRuntime();
        var belt = BeltSystem.Of(runtime);
        var joining = new Rider();
        var leaving = new Rider();
        var first = new Rider();
        // Changes the list from inside a ride. The callback clears itself first, so the change is
        // made once and not again in the second step.
        first.OnRide = () =>
        {
            first.OnRide = null;
            belt.Add(joining);
            belt.Remove(leaving);
        };
        belt.Add(first);
        belt.Add(leaving);

        runtime.Step(Step);
        // The leaving rider is still carried in the step that removed it, and the joining one has
        // to wait. The rider list also keeps its old content until the next step.
        Assert.Equal((1, 0, 1), (first.Speeds.Count, joining.Speeds.Count, leaving.Speeds.Count));
        Assert.Equal([first, leaving], belt.Riders);

        runtime.Step(Step);
        Assert.Equal((2, 1, 1), (first.Speeds.Count, joining.Speeds.Count, leaving.Speeds.Count));
        Assert.Equal([first, joining], belt.Riders);
    }

    [Fact]
    public void Adding_a_rider_twice_carries_it_once_and_removing_an_unknown_one_changes_nothing()
    {
        using var runtime = new EngineRuntime();
        var belt = BeltSystem.Of(runtime);
        var rider = new Rider();
        belt.Add(rider);
        belt.Add(rider);
        belt.Remove(new Rider());

        runtime.Step(Step);

        Assert.Single(rider.Speeds);
    }

    [Fact]
    public void At_one_belt_speed_a_prop_on_the_floor_and_the_figure_left_alone_ride_while_a_prop_in_the_air_and_a_walker_do_not()
    {
        using var run = new CharacterRun();
        // The belt stands still at first, so the crate has two seconds to settle on the floor
        // before the start positions are taken.
        run.ToRunning(beltSpeed: 0);
        var grounded = Drop(run, "crate", new Vector3(2.5f, 0.6f, -20));
        var floating = Drop(run, "crate", new Vector3(-2.5f, 5f, -20));
        // Without gravity the second crate hangs at 5 m, out of contact with the floor, and so
        // shows that the belt does not move what it does not touch.
        floating.Body!.UseGravity = false;
        run.Game.StepSeconds(2);
        var groundedAt = grounded.Transform.Position;
        var floatingAt = floating.Transform.Position;
        float distance = run.Character.Distance;

        const float speed = 1.5f;
        run.Belt(speed);
        run.Game.StepSeconds(1);

        Assert.Equal(speed, LevelRun.Flat(groundedAt) - LevelRun.Flat(grounded.Transform.Position), 0.1f);
        Assert.True(Vector3.Distance(floatingAt, floating.Transform.Position) < 0.01f, $"{floatingAt} -> {floating.Transform.Position}");
        // Distance shrinks as the figure rides, so start minus end gives the metres carried: about
        // 1.5 after one second at 1.5.
        Assert.Equal(speed, distance - run.Character.Distance, 0.05f);

        // Walking against the belt: the joystick's push replaces the belt's pull.
        run.Keys(true, Key.Up);
        // The dot product with the unit vector from the origin to the figure gives its speed away
        // from the hole. If the belt still pulled, the result would fall 1.5 short of the walking
        // speed.
        var v = run.Velocity(0.2f);
        Assert.Equal(run.Character.Data.SpeedWalk.vertical, Vector3.Dot(v, Vector3.Normalize(run.Position)), 0.05f);
    }

    /// <summary>
    /// Takes a prop from the pool with the spawner's own holder and tracker. The bounds have no
    /// size, which leaves the given point as the only place to put it.
    /// </summary>
    private static Obstacle Drop(CharacterRun run, string id, Vector3 at)
    {
        var def = run.Game.Model.Obstacles.Get(id)!;
        var spawner = GameController.Game!.Spawner!;
        var prop = Pooler.Spawn<Obstacle>(def.Template, spawner.obstacleHolder, spawner.tracker.Track, default)!;
        prop.Init(def, new Engine.Rendering.Bounds(at, Vector3.Zero), -1);
        return prop;
    }

    /// <summary>
    /// Records each carry. OnRide runs after the recording, so a callback that changes the list
    /// does not lose the current step.
    /// </summary>
    private sealed class Rider : IBeltRider
    {
        public readonly List<float> Speeds = [];
        public readonly List<float> Steps = [];
        public Action? OnRide;

        public void Ride(in BeltCarry carry)
        {
            Speeds.Add(carry.Speed);
            Steps.Add(carry.DeltaTime);
            OnRide?.Invoke();
        }
    }
}

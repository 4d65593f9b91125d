/*
 * Guards two properties of long runs: identical scenes give identical results, and a warmed-up
 * step allocates no managed memory. For the first, Build makes a seeded scene, stepping advances
 * it, and Finish collects the poses and disposes the harness. For the second, one crowded scene is
 * driven by small components whose FixedUpdate moves a press and casts rays while handlers count
 * reports. All of that runs on the stepping path, so its allocations are measured too.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

public class SteadyStateTests
{
    /// <summary>
    /// One scene runs to its end and is disposed before the other two exist; those then take turns
    /// step by step. State leaking between worlds would make the runs differ.
    /// </summary>
    [Fact]
    public void The_same_scene_gives_the_same_poses_and_reports_after_500_steps_run_alone_or_side_by_side()
    {
        var alone = Run(Build());
        var left = Build();
        var right = Build();
        for (int i = 0; i < 500; i++)
        {
            left.Harness.Runtime.Step(PhysicsScene.Step);
            right.Harness.Runtime.Step(PhysicsScene.Step);
        }
        var first = Finish(left);
        var second = Finish(right);

        Assert.True(alone.Calls.Count > 100, "the scene made contacts");
        // Poses are compared as exact floats without a tolerance, and the calls in order, so even
        // a rounding difference fails.
        Assert.Equal(alone.Poses, first.Poses);
        Assert.Equal(alone.Poses, second.Poses);
        Assert.Equal(alone.Calls, first.Calls);
        Assert.Equal(alone.Calls, second.Calls);
    }

    [Fact]
    public void A_step_with_300_bodies_contacts_reports_and_ray_casts_allocates_nothing_once_warm()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        // Sleeping bodies would drop out of the work, and the measured steps would be cheaper than
        // intended.
        rt.Physics.AllowSleeping = false;
        PhysicsScene.Floor(rt, size: 60);
        // Stacks of three on a 10 x 10 grid: every body touches something every step.
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 300; i++)
        {
            // The integer divisions choose the place: i % 10 is the column, i / 10 % 10 the row
            // and i / 100 the level. Box 200 is therefore at x = -7, z = -7 and y = 0.5 + 2 * 1.01
            // = 2.52.
            var box = PhysicsScene.Box(rt, new Vector3(i % 10 * 1.5f - 7, 0.5f + i / 100 * 1.01f, i / 10 % 10 * 1.5f - 7));
            box.GameObject.AddComponent<CountingHandler>();
            boxes.Add(box);
        }
        // A kinematic press keeps making and breaking contact with one stack.
        var press = rt.CreateObject("press");
        // The plate's underside starts at 3.1 and the settled stack's top is near 3.0. Its 0.12 m
        // stroke reaches 2.98, just far enough to touch.
        press.Transform.Position = new Vector3(-7, 3.2f, -7);
        press.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 0.2f, 1));
        press.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        press.AddComponent<Press>();
        var zone = rt.CreateObject("zone");
        zone.AddComponent<BoxCollider>(c => { c.Size = new Vector3(5, 2, 5); c.IsTrigger = true; });
        zone.AddComponent<CountingHandler>();
        var caster = zone.AddComponent<RayCaster>();

        // Warm-up: buffers that grow and work done only on first use get their allocations over
        // with before measuring.
        rt.Steps(300);
        // The top box of the stack under the press. It and the counts are fetched before the
        // snapshot, so that only the steps lie between the two readings.
        var pressed = boxes[200].GameObject.GetComponent<CountingHandler>()!;
        int reportsBefore = CountingHandler.Reports(zone);
        int exitsBefore = pressed.Exits;
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Steps(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(caster.Hits > 300);
        Assert.True(CountingHandler.Reports(zone) > reportsBefore + 300);
        // 300 steps are 6 s, or seven and a half press cycles of 40 steps, so at least seven
        // releases are due.
        Assert.True(pressed.Exits >= exitsBefore + 7, "the press let go of its stack every 0.8 s");
        // One is taken off for the press, which is a rigid body too.
        Assert.Equal(300, rt.Physics.RigidbodyCount - 1);
    }

    /// <summary>
    /// Must produce the same scene on every call. The fixed seed helps only while the random
    /// numbers are drawn in the same order, so an added or moved draw changes everything after it.
    /// </summary>
    private static Scene Build()
    {
        var h = new Harness();
        var rt = h.Runtime;
        // All the logs write to this one list, so it records the order of reports across objects
        // as well as within each.
        var calls = new List<string>();
        var floor = PhysicsScene.Floor(rt);
        floor.GameObject.AddComponent(new ContactLog { Calls = calls, Prefix = "floor." });
        var random = new Random(7);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            var box = PhysicsScene.Box(rt, new Vector3(random.NextSingle() * 6 - 3, 1 + i * 0.6f, random.NextSingle() * 6 - 3), size: 0.4f + random.NextSingle() * 0.6f, name: $"box{i}");
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle() * 6, 0);
            box.GameObject.AddComponent(new ContactLog { Calls = calls, Prefix = $"box{i}." });
            bodies.Add(box);
        }
        var doll = Humanoid.Build(rt, new Vector3(0, 8, 0));
        doll.Bodies[0].AngularVelocity = new Vector3(1, 2, 3);
        bodies.AddRange(doll.Bodies);
        var zone = rt.CreateObject("zone");
        zone.Transform.Position = new Vector3(0, 1, 0);
        zone.AddComponent<SphereCollider>(c => { c.Radius = 2; c.IsTrigger = true; });
        zone.AddComponent(new ContactLog { Calls = calls, Prefix = "zone." });
        var sweeper = rt.CreateObject("sweeper");
        sweeper.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 8));
        bodies.Add(sweeper.AddComponent<Rigidbody>(r => r.IsKinematic = true));
        sweeper.AddComponent<Sweeper>();
        return new Scene(h, bodies, calls);
    }

    private static (List<float> Poses, List<string> Calls) Run(Scene scene)
    {
        for (int i = 0; i < 500; i++)
            scene.Harness.Runtime.Step(PhysicsScene.Step);
        return Finish(scene);
    }

    /// <summary>
    /// Flattens each body to seven floats, three for position and four for rotation. The poses are
    /// read before the harness is disposed, and a scene can't be stepped again afterwards.
    /// </summary>
    private static (List<float> Poses, List<string> Calls) Finish(Scene scene)
    {
        var poses = new List<float>();
        foreach (var body in scene.Bodies)
        {
            var p = body.Transform.Position;
            var q = body.Transform.Rotation;
            poses.AddRange([p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W]);
        }
        scene.Harness.Dispose();
        return (poses, scene.Calls);
    }

    private sealed record Scene(Harness Harness, List<Rigidbody> Bodies, List<string> Calls);

    /// <summary>Drives a kinematic bar back and forth along x through the fixed hook.</summary>
    private sealed class Sweeper : Component, IFixedUpdate
    {
        public void FixedUpdate()
        {
            var body = GetComponent<Rigidbody>()!;
            float x = body.Position.X;
            // The zero velocity of a new body counts as a turning point, so the first call starts
            // the bar towards -x. Between the two limits the velocity is left alone.
            if (x > 10 || body.Velocity.X == 0)
                body.Velocity = new Vector3(-3, 0, 0);
            else if (x < -10)
                body.Velocity = new Vector3(3, 0, 0);
        }
    }

    /// <summary>Moves a kinematic plate down onto a stack and up again, every 0.8 s.</summary>
    private sealed class Press : Component, IFixedUpdate
    {
        private int step;

        public void FixedUpdate()
        {
            var body = GetComponent<Rigidbody>()!;
            // Twenty steps down at 0.3 m/s cover 0.12 m and twenty steps up undo them, so the
            // plate doesn't drift over the cycles.
            body.Velocity = new Vector3(0, step++ % 40 < 20 ? -0.3f : 0.3f, 0);
        }
    }

    private sealed class RayCaster : Component, IFixedUpdate
    {
        /// <summary>
        /// Kept between calls and given room in advance. The long ray crosses a row of ten boxes
        /// and the zone, well below 64, so the list needn't grow.
        /// </summary>
        private readonly List<RaycastHit> hits = new(64);

        public int Hits { get; private set; }

        public void FixedUpdate()
        {
            Hits += Runtime.Physics.RaycastAll(new Vector3(-15, 0.3f, -1), Vector3.UnitX, 30, PhysicsLayers.AllLayers, hits);
            if (Runtime.Physics.Raycast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, 10, PhysicsLayers.AllLayers, out _))
                Hits++;
        }
    }

    /// <summary>
    /// Adds every kind of report, collision or trigger, to one count, while Exits counts ended
    /// collisions only.
    /// </summary>
    private sealed class CountingHandler : Component, ICollisionHandler, ITriggerHandler
    {
        private int count;
        public static int Reports(GameObject go) => go.GetComponent<CountingHandler>()!.count;

        public void OnCollisionEnter(Collision collision) => Count(collision);

        public void OnCollisionStay(Collision collision) => Count(collision);

        public int Exits { get; private set; }

        // Reading the report's impulse and contact is part of the steady-state cost being measured.
        public float Impulse { get; private set; }

        public void OnCollisionExit(Collision collision)
        {
            count++;
            Exits++;
        }

        public void OnTriggerEnter(Collider other) => count++;

        public void OnTriggerStay(Collider other) => count++;

        public void OnTriggerExit(Collider other) => count++;

        private void Count(Collision collision)
        {
            count++;
            // The contact point is read but multiplied by zero, so it adds nothing to the sum.
            // Exit reports don't come through here and so never ask for a contact.
            Impulse += collision.Impulse.Y + collision.GetContact(0).Point.X * 0;
        }
    }
}

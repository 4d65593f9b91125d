/*
 * Checks which contact and trigger reports the physics world sends, to whom, in what order and
 * with what values. Each test puts handlers on objects, steps the runtime and then examines what
 * the handlers recorded. Where order between objects matters, several ContactLog components share
 * one Calls list and differ by Prefix, so the list holds a single sequence for the scene.
 * ImpulseProbe serves the one test that needs only the latest impulse.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Physics;
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

public class ContactReportTests
{
    [Fact]
    public void A_landing_box_reports_enter_once_then_stays_then_exit_once_with_the_impact_impulse()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var floor = PhysicsScene.Floor(rt);
        var calls = new List<string>();
        var floorLog = floor.GameObject.AddComponent(new ContactLog { Calls = calls, Prefix = "floor." }) as ContactLog;
        var box = PhysicsScene.Box(rt, new Vector3(0, 2.5f, 0), mass: 2);
        var boxLog = box.GameObject.AddComponent(new ContactLog { Calls = calls, Prefix = "box." }) as ContactLog;

        // Long enough for the box to land, settle and fall asleep, so the exit below has to come
        // from a pair that was at rest.
        rt.Steps(200);
        Assert.True(box.IsSleeping);
        // Lifts the box off the floor. The five steps that follow are too few for it to fall back,
        // so exit stays the last report.
        box.Position = new Vector3(0, 3, 0);
        rt.Steps(5);

        // Ordered by collider: the floor's report comes before the box's in each step.
        Assert.Equal(["floor.Enter:box", "box.Enter:floor"], calls.Take(2));
        Assert.Equal(["floor.Exit:box", "box.Exit:floor"], calls.TakeLast(2));
        var middle = calls.Skip(2).SkipLast(2).ToList();
        Assert.NotEmpty(middle);
        Assert.All(middle, c => Assert.Contains(".Stay:", c));
        // Both sides of a contact must hear of it equally often.
        Assert.Equal(boxLog!.Count("Stay"), floorLog!.Count("Stay"));

        // Dropped 2 m: about 6.3 m/s, so the 2 kg box takes roughly m·v = 12.5 N·s.
        var hit = Assert.Single(boxLog.Enters);
        Assert.InRange(hit.Impulse.Y, 10f, 16f);
        Assert.InRange(MathF.Abs(hit.Impulse.X) + MathF.Abs(hit.Impulse.Z), 0, 0.5f);
        // Positive although the box falls: the value is the other side's velocity minus the box's
        // own, 0 - (-6.3), taken from before the impact was resolved.
        Assert.InRange(hit.RelativeVelocity.Y, 5.5f, 7f);
        Assert.Same(floor, hit.Collider);
        // The floor has a collider but no Rigidbody, so a handler can rely on Collider here but
        // not on Rigidbody.
        Assert.Null(hit.Rigidbody);
        Assert.NotEmpty(hit.Contacts);
        Assert.All(hit.Contacts, p => Assert.True(p.Normal.Y > 0.99f, "normal points from the floor to the box"));
        // The box covers over 0.1 in one step at impact speed, so the contact may be found
        // somewhat below the floor's surface.
        Assert.All(hit.Contacts, p => Assert.InRange(p.Point.Y, -0.2f, 0.05f));

        var felt = Assert.Single(floorLog.Enters);
        // The floor gets the same hit seen from its side: the impulse is exactly negated and the
        // normals point the other way.
        Assert.Equal(-hit.Impulse, felt.Impulse);
        Assert.Same(box, felt.Rigidbody);
        Assert.All(felt.Contacts, p => Assert.True(p.Normal.Y < -0.99f));
    }

    [Fact]
    public void A_resting_box_reports_its_weight_each_step_until_it_sleeps()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var box = PhysicsScene.Box(rt, new Vector3(0, 0.5f, 0), mass: 2);
        var probe = box.GameObject.AddComponent<ImpulseProbe>();
        rt.Steps(20);

        // Holding a body still for one step takes an impulse of mass · gravity · step time, and
        // the range allows ten percent either way.
        Assert.InRange(probe.Last.Y, 2 * 9.81f * PhysicsScene.Step * 0.9f, 2 * 9.81f * PhysicsScene.Step * 1.1f);
    }

    [Fact]
    public void A_trigger_reports_enter_stay_exit_to_both_sides_and_lets_the_body_through()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var calls = new List<string>();
        var zone = rt.CreateObject("zone");
        // The zone spans -0.5 to 0.5 in height. The unit box enters once its centre drops below 1
        // and leaves once it is below -1, which it passes well within the 60 steps.
        zone.AddComponent<BoxCollider>(c => { c.Size = new Vector3(4, 1, 4); c.IsTrigger = true; });
        zone.AddComponent(new ContactLog { Calls = calls, Prefix = "zone." });
        var box = PhysicsScene.Box(rt, new Vector3(0, 2, 0));
        box.GameObject.AddComponent(new ContactLog { Calls = calls, Prefix = "box." });
        // Falls from the same height but 10 units to the side, outside the zone, as the reference
        // for an undisturbed fall.
        var control = PhysicsScene.Box(rt, new Vector3(10, 2, 0));

        rt.Steps(60);

        Assert.Equal(["zone.TriggerEnter:box", "box.TriggerEnter:zone"], calls.Take(2));
        Assert.Equal(["zone.TriggerExit:box", "box.TriggerExit:zone"], calls.TakeLast(2));
        Assert.Single(calls, "zone.TriggerEnter:box");
        Assert.Single(calls, "zone.TriggerExit:box");
        Assert.Contains("zone.TriggerStay:box", calls);
        // The dot before Enter matters: it matches a collision entry such as "box.Enter:" but not
        // "box.TriggerEnter:".
        Assert.DoesNotContain(calls, c => c.Contains("Collision", StringComparison.Ordinal) || c.Contains(".Enter:", StringComparison.Ordinal));
        // Nothing held it: it fell like a box that met nothing.
        Assert.Equal(control.Velocity, box.Velocity);
        Assert.True(box.Position.Y < -2);
    }

    /// <summary>
    /// The world sees the star touching the player both before and after, so comparing overlaps
    /// between steps alone would show no change. Switching it off and on must still end the old
    /// overlap and begin another.
    /// </summary>
    [Fact]
    public void A_trigger_switched_off_and_on_within_a_frame_starts_a_new_overlap()
    {
        // A pooled star collected and handed out again at once, still touching the player.
        using var h = new Harness();
        var rt = h.Runtime;
        var player = rt.CreateObject("player");
        player.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 2));
        player.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var log = player.AddComponent<ContactLog>();
        var star = rt.CreateObject("star");
        star.AddComponent<SphereCollider>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
        rt.Steps(5);
        Assert.Equal(1, log.Count("TriggerEnter"));

        star.SetActive(false);
        // Still overlapping: the player reaches 1 unit from its centre, and the star now sits at
        // 0.5.
        star.Transform.Position = new Vector3(0.5f, 0, 0);
        star.SetActive(true);
        rt.Steps(5);

        Assert.Equal(2, log.Count("TriggerEnter"));
        Assert.Equal(1, log.Count("TriggerExit"));
        // Stay reports are filtered out so that the order can be checked: the old overlap closes
        // before the new one opens.
        Assert.Equal(["TriggerExit:star", "TriggerEnter:star"], log.Calls.Where(c => !c.Contains("Stay", StringComparison.Ordinal)).TakeLast(2));
    }

    [Fact]
    public void A_kinematic_trigger_notices_static_colliders_it_moves_over()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var star = rt.CreateObject("star");
        star.Transform.Position = new Vector3(3, 0, 0);
        star.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        var player = rt.CreateObject("player");
        player.AddComponent<CapsuleCollider>(c => c.IsTrigger = true);
        var log = player.AddComponent<ContactLog>();
        // The kinematic body is carried by its velocity alone, with no gravity. It starts at x = 0
        // and passes the star at x = 3 on its way to 6.
        player.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.Velocity = new Vector3(2, 0, 0); });

        rt.Steps(150);

        Assert.Equal(1, log.Count("TriggerEnter"));
        Assert.Equal(1, log.Count("TriggerExit"));
        // Ending at exactly 6 shows that the solid star did not slow the trigger down. It also
        // fixes the step length: 150 steps at 2 units per second give 6 only if a step is 0.02
        // seconds.
        Assert.Equal(6, player.Transform.Position.X, 3);
    }

    [Fact]
    public void A_handler_that_removes_bodies_mid_report_changes_the_world_only_after_the_reports()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var calls = new List<string>();
        var floor = PhysicsScene.Floor(rt);
        floor.GameObject.AddComponent(new ContactLog { Calls = calls, Prefix = "floor." });
        // Both boxes start at the same height so that they land in the same step. The second one's
        // contact is then already due for reporting when the first one's handler removes it.
        var first = PhysicsScene.Box(rt, new Vector3(-2, 1, 0), name: "first");
        var second = PhysicsScene.Box(rt, new Vector3(2, 1, 0), name: "second");
        second.GameObject.AddComponent(new ContactLog { Calls = calls, Prefix = "second." });
        // Starts at a value no count can have, so a handler that never ran cannot pass for one
        // that saw an empty world.
        int bodiesDuringReport = -1;
        first.GameObject.AddComponent(new ContactLog
        {
            Calls = calls,
            Prefix = "first.",
            OnEnter = _ =>
            {
                // Removes both boxes, one by destroying and one by deactivating, while reports are
                // still being delivered. The count read right afterwards must still be 2, because
                // the world puts off the removals until the reports are done.
                rt.DestroyImmediate(second.GameObject);
                first.GameObject.SetActive(false);
                bodiesDuringReport = rt.Physics.RigidbodyCount;
            },
        });

        rt.Steps(40);

        Assert.Equal(2, bodiesDuringReport);
        Assert.Equal(0, rt.Physics.RigidbodyCount);
        Assert.Equal(1, rt.Physics.BodyCount);
        // The destroyed box's own handler hears nothing; the floor is told both boxes left.
        Assert.Equal(["floor.Enter:first", "first.Enter:floor", "floor.Enter:second", "floor.Exit:first", "floor.Exit:second"], calls);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handlers_still_run()
    {
        using var h = new Harness();
        h.ExpectErrors();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var box = PhysicsScene.Box(rt, new Vector3(0, 1, 0));
        // Added ahead of the log on the same object, so if handlers run in the order they were
        // added, the exception comes before the log's turn.
        box.GameObject.AddComponent<ThrowingHandler>();
        var log = box.GameObject.AddComponent<ContactLog>();

        rt.Steps(40);

        Assert.Equal(1, log.Count("Enter"));
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("handler failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Colliders_on_children_report_to_the_rigidbody_object_and_name_their_collider()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var floor = PhysicsScene.Floor(rt);
        var floorLog = floor.GameObject.AddComponent<ContactLog>();
        var dumbbell = rt.CreateObject("dumbbell");
        dumbbell.Transform.Position = new Vector3(0, 1, 0);
        var left = dumbbell.CreateChild("left");
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        var leftBall = left.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        var right = dumbbell.CreateChild("right");
        right.Transform.LocalPosition = new Vector3(1, 0, 0);
        var rightBall = right.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        var log = dumbbell.AddComponent<ContactLog>();
        // Added after the child colliders exist, so it has to gather them from the children.
        var body = dumbbell.AddComponent<Rigidbody>();
        // Sits on the child that owns a collider, yet must stay empty: reports go to the object
        // with the Rigidbody.
        var childLog = left.AddComponent<ContactLog>();

        rt.Steps(150);

        Assert.InRange(dumbbell.Transform.Position.Y, 0.28f, 0.301f);
        // One enter for each ball, since every collider forms its own pair with the floor even
        // though they share a body.
        Assert.Equal(2, log.Count("Enter"));
        // Sorted by object name because the order in which the two balls land is not part of the
        // test; "left" comes before "right".
        Assert.Equal([leftBall, rightBall], log.Enters.Select(e => e.ThisCollider).OrderBy(c => c.GameObject.Name));
        Assert.All(floorLog.Enters, e => Assert.Same(body, e.Rigidbody));
        Assert.Empty(childLog.Calls);
    }

    // A contact can appear in one substep and be gone by the end of the step; it must not leave
    // a link to its released pair that swallows the reports once the bodies touch again.
    [Fact]
    public void Boxes_that_came_to_rest_in_any_pose_report_their_floor_again_once_woken()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt, size: 60);
        // A fixed seed gives the same poses on each run, so a pose that fails can be repeated.
        var random = new Random(3);
        var silent = new List<int>();
        for (int n = 0; n < 12; n++)
        {
            var box = PhysicsScene.Box(rt, new Vector3(2, 6, -20), mass: 20);
            box.Transform.Rotation = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            // Three different edge lengths, so the box can come to rest on faces of different
            // shape and at different heights.
            box.GetComponent<BoxCollider>()!.Size = new Vector3(0.72f, 0.52f, 0.26f);
            var log = box.GameObject.AddComponent<ContactLog>();
            rt.Steps(200);

            box.WakeUp();
            // Cleared after waking and just before a single step, so only reports from that step
            // count. One that stays silent has lost its contact with the floor.
            log.Calls.Clear();
            rt.Steps(1);

            if (log.Calls.Count == 0)
                silent.Add(n);
            rt.Destroy(box.GameObject);
            // Takes the destroyed box out of the world before the next one drops on the same spot.
            rt.Steps(1);
        }

        Assert.Empty(silent);
    }

    /// <summary>
    /// Keeps the impulse of the latest enter or stay report. Exit leaves it alone, so the last
    /// value from a touching step remains readable.
    /// </summary>
    private sealed class ImpulseProbe : Component, ICollisionHandler
    {
        public Vector3 Last { get; private set; }

        public void OnCollisionEnter(Collision collision) => Last = collision.Impulse;

        public void OnCollisionStay(Collision collision) => Last = collision.Impulse;

        public void OnCollisionExit(Collision collision) { }
    }
}

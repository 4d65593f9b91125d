/*
 * Checks that the physics world keeps up when bodies and colliders are switched off, changed,
 * destroyed or added late. Each test builds a small scene in a Harness, makes a change, steps the
 * runtime so the world takes it in, and then reads counts, raycasts or resting heights. The
 * resting heights follow from the geometry: the floor's top is at zero, so a unit box settles with
 * its centre at 0.5, and the ranges allow about 0.02 of sinking.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

public class BodyLifecycleTests
{
    [Fact]
    public void Switching_an_object_off_removes_its_body_and_switching_it_on_makes_a_fresh_one_at_its_transform()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var box = PhysicsScene.Box(rt, new Vector3(0, 5, 0));
        // The box is still in mid-air here, moving at several metres per second, so speed carried
        // over into the new body would show up later.
        rt.Steps(30);
        Assert.True(box.Velocity.Y < -4);

        box.GameObject.SetActive(false);
        rt.Steps(1);
        Assert.Equal(0, rt.Physics.RigidbodyCount);
        // The one body left is the floor's, which has no Rigidbody and so is missing from the
        // count above.
        Assert.Equal(1, rt.Physics.BodyCount);
        // The ray is long enough to reach the floor as well, so a miss also relies on the floor
        // being outside the Default layer.
        Assert.False(rt.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, 1 << PhysicsLayers.Default, out _));
        // A body that is gone answers from its component, without touching Jitter's removed body.
        Assert.Equal(Vector3.Zero, box.Velocity);
        Assert.False(box.IsSleeping);
        // These two calls have no result to check; the test fails if either throws while there is
        // no body.
        box.AddForce(Vector3.One, ForceMode.Impulse);
        box.WakeUp();

        box.Transform.Position = new Vector3(2, 3, 0);
        // Set while there is no body, so the fresh one has to pick it up from the component. From
        // rest, one step drops the box by about 0.004, inside the range below; the old falling
        // speed would take it well under 2.99.
        box.Velocity = Vector3.Zero;
        box.GameObject.SetActive(true);
        rt.Steps(1);

        Assert.Equal(1, rt.Physics.RigidbodyCount);
        Assert.Equal(2, box.Position.X, 4);
        Assert.InRange(box.Position.Y, 2.99f, 3f);
        rt.Steps(200);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.501f);
    }

    [Fact]
    public void Destroying_a_body_between_steps_and_in_the_same_frame_as_its_first_step_is_clean()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var doomed = PhysicsScene.Box(rt, new Vector3(0, 0.5f, 0));
        var never = PhysicsScene.Box(rt, new Vector3(3, 0.5f, 0));
        // This box is destroyed before any step has run, whereas the other one has been simulated
        // for five steps before it goes.
        rt.Destroy(never.GameObject);
        rt.Steps(5);

        rt.Destroy(doomed.GameObject);
        rt.Steps(5);

        Assert.Equal(0, rt.Physics.RigidbodyCount);
        Assert.Equal(1, rt.Physics.BodyCount);
        Assert.Equal(Vector3.Zero, doomed.Velocity);
    }

    [Fact]
    public void Components_answer_safely_after_their_runtime_is_disposed()
    {
        // Not a using declaration, because the harness is disposed halfway through and the
        // components are questioned afterwards.
        var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var box = PhysicsScene.Box(rt, new Vector3(0, 2, 0));
        var hinge = box.GameObject.AddComponent<HingeJoint>(j => j.Anchor = new Vector3(0, 1, 0));
        rt.Steps(10);
        // Proves the joint was live, so that the false after disposal means something.
        Assert.True(hinge.IsConnected);
        var last = box.Position;

        h.Dispose();

        // Position keeps its last simulated value, while velocity, sleep state and the hinge
        // readings fall back to zero or false.
        Assert.Equal(last, box.Position);
        Assert.Equal(Vector3.Zero, box.Velocity);
        Assert.False(box.IsSleeping);
        Assert.Equal(0, hinge.Angle);
        Assert.Equal(0, hinge.Separation);
        Assert.False(hinge.IsConnected);
    }

    [Fact]
    public void A_collider_switched_off_drops_its_shape_and_switched_on_adds_it_back()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var floor = PhysicsScene.Floor(rt);
        var box = PhysicsScene.Box(rt, new Vector3(0, 0.5f, 0));
        rt.Steps(60);

        floor.Enabled = false;
        // The box was resting on the floor, so it falls only if losing the shape leaves it awake
        // or wakes it.
        rt.Steps(25);
        Assert.True(box.Position.Y < 0, "fell through the floor");

        floor.Enabled = true;
        var other = PhysicsScene.Box(rt, new Vector3(5, 1, 0));
        rt.Steps(100);
        Assert.InRange(other.Position.Y, 0.48f, 0.501f);
        // The ray goes down at x = -5, away from both boxes, so the floor is the only thing it can
        // hit.
        Assert.True(rt.Physics.Raycast(new Vector3(-5, 2, 0), -Vector3.UnitY, 10, PhysicsLayers.AllLayers, out var hit));
        Assert.Same(floor, hit.Collider);
    }

    [Fact]
    public void Colliders_outlive_their_rigidbody_as_static_ones_and_join_a_rigidbody_added_later()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var table = PhysicsScene.Box(rt, new Vector3(0, 0.5f, 0), name: "table");
        rt.Steps(20);

        // Disables only the Rigidbody component. The collider stays enabled and must go on holding
        // things up as a static one.
        table.Enabled = false;
        var cup = PhysicsScene.Box(rt, new Vector3(0, 2, 0), size: 0.4f, name: "cup");
        rt.Steps(100);
        Assert.Null(table.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The table's top is at 1 and the cup is 0.4 high, so the cup's centre rests at 1.2.
        Assert.InRange(cup.Position.Y, 1.18f, 1.201f);

        // A collider that was static first becomes part of the rigidbody added to its object.
        var crate = rt.CreateObject("crate");
        crate.Transform.Position = new Vector3(3, 2, 0);
        var shape = crate.AddComponent<BoxCollider>();
        rt.Steps(5);
        // An exact match: a collider without a rigidbody is static and must not have fallen at
        // all.
        Assert.Equal(2, crate.Transform.Position.Y);
        var body = crate.AddComponent<Rigidbody>();
        rt.Steps(150);
        Assert.Same(body, shape.AttachedRigidbody);
        Assert.InRange(crate.Transform.Position.Y, 0.48f, 0.501f);
    }

    /// <summary>
    /// Each change moves the box's underside from 0.5 to 1 below the body's origin: size 2 has a
    /// half height of 1, the offset lowers a half height of 0.5 by another 0.5, and a Y scale of 2
    /// doubles it.
    /// </summary>
    public static TheoryData<string, bool, float> ColliderSetChanges => new()
    {
        // change while off, shapes kept, resting height of the body's origin
        { "nothing", true, 0.5f },
        { "size", false, 1f },
        { "offset", false, 1f },
        { "scale", false, 1f },
    };

    [Theory]
    [MemberData(nameof(ColliderSetChanges))]
    public void A_collider_set_switched_back_on_keeps_its_shapes_only_while_nothing_that_shapes_them_changed(string change, bool kept, float restsAt)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var body = rt.CreateObject("body");
        body.Transform.Position = new Vector3(0, 1, 0);
        // Without rotation, the height of the origin depends only on how far the shape reaches
        // below it.
        var rb = body.AddComponent<Rigidbody>(r => r.Constraints = RigidbodyConstraints.FreezeRotation);
        var set = body.CreateChild("set");
        var box = set.AddComponent<BoxCollider>();
        rt.Steps(100);
        var shape = Assert.Single(box.Shapes);

        set.SetActive(false);
        // This step takes the shape out of the world before anything changes, so switching on
        // really is a return.
        rt.Steps(1);
        switch (change)
        {
            case "size": box.Size = new Vector3(2); break;
            case "offset": set.Transform.LocalPosition = new Vector3(0, -0.5f, 0); break;
            case "scale": set.Transform.LocalScale = new Vector3(1, 2, 1); break;
        }
        set.SetActive(true);
        // Measures only the step that brings the collider back. The counter covers the current
        // thread alone, so allocations on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Steps(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // In the changed cases the box comes back reaching about half a unit into the floor, and
        // these steps give it time to be pushed up to its new height.
        rt.Steps(150);

        // Compares object identity: an unchanged set must return with the very same shape, a
        // changed one with a new shape.
        Assert.Equal(kept, ReferenceEquals(shape, Assert.Single(box.Shapes)));
        if (kept)
            Assert.Equal(0, allocated);
        Assert.InRange(rb.Position.Y, restsAt - 0.02f, restsAt + 0.001f);
        Assert.Same(rb, box.AttachedRigidbody);
    }

    [Fact]
    public void A_prop_rescaled_while_off_takes_its_new_scale_when_switched_back_on()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var prop = PhysicsScene.Box(rt, new Vector3(0, 1, 0));
        rt.Steps(100);
        Assert.InRange(prop.Position.Y, 0.48f, 0.501f);

        // Off, rescaled, moved and on again with no step in between, so the world never runs with
        // the prop absent and still has to notice the new scale. At scale 3 the half height is
        // 1.5.
        prop.GameObject.SetActive(false);
        prop.Transform.LocalScale = new Vector3(3);
        prop.Transform.Position = new Vector3(0, 3, 0);
        prop.GameObject.SetActive(true);
        rt.Steps(150);

        Assert.InRange(prop.Position.Y, 1.48f, 1.501f);
    }

    [Fact]
    public void A_box_over_the_hole_falls_through_and_one_beside_it_stays_on_the_floor()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        // The first box's corners stay within about 0.8 of the centre, well clear of the 1.5
        // radius, so it falls unless the hole is treated as solid. The second is about 4.1 out,
        // over the ring.
        RingFloor.Create(rt, innerRadius: 1.5f, outerRadius: 10);
        var over = PhysicsScene.Box(rt, new Vector3(0.2f, 1, 0.1f), size: 0.8f, name: "over");
        var beside = PhysicsScene.Box(rt, new Vector3(4, 1, 1), size: 0.8f, name: "beside");

        rt.Steps(120);

        Assert.True(over.Position.Y < -5);
        Assert.InRange(beside.Position.Y, 0.38f, 0.401f);
    }
}

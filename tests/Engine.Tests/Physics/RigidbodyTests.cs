/*
 * Pins down how rigid bodies move, rest, collide and accept changes from outside. Tests build a
 * scene on a fresh Harness, set velocities, forces, moves or transforms, and advance it with the
 * Steps extension in fixed steps of 0.02 s. They then compare poses and velocities with values
 * worked out by hand. Some tolerances are tight because the result is exact arithmetic, while
 * contact tests allow for small sinking or lag. Whether a value is read before or after a step is
 * often the very thing being tested.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The number is the height of the object's origin at rest, not of its collider's centre. A
    /// standing capsule of height 1.6 rests at 0.8 and a lying one at its radius of 0.3. With the
    /// box one unit below its parent, the origin rests at 1 + 0.5 = 1.5.
    /// </summary>
    public static TheoryData<string, float> RestingShapes => new()
    {
        { "box", 0.5f },
        { "sphere", 0.5f },
        { "standing capsule", 0.8f },
        { "capsule lying along x", 0.3f },
        { "capsule lying along z", 0.3f },
        { "box scaled by 2", 1f },
        { "box with its collider on a child, offset down", 1.5f },
    };

    /// <summary>
    /// Drops each shape from y = 3 and gives it 300 steps, or 6 s, to land, settle and fall asleep.
    /// </summary>
    [Theory]
    [MemberData(nameof(RestingShapes))]
    public void A_dropped_body_comes_to_rest_on_a_static_floor_at_its_height(string shape, float height)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var go = rt.CreateObject(shape);
        go.Transform.Position = new Vector3(0, 3, 0);
        switch (shape)
        {
            case "box": go.AddComponent<BoxCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            case "standing capsule": go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; }); break;
            case "capsule lying along x": go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; c.Direction = 0; }); break;
            case "capsule lying along z": go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; c.Direction = 2; }); break;
            case "box scaled by 2":
                go.Transform.LocalScale = new Vector3(2);
                go.AddComponent<BoxCollider>();
                break;
            default:
                var child = go.CreateChild("shape");
                child.Transform.LocalPosition = new Vector3(0, -1, 0);
                child.AddComponent<BoxCollider>();
                break;
        }
        var body = go.AddComponent<Rigidbody>();

        rt.Steps(300);

        Assert.True(body.IsSleeping, "came to rest");
        // The range is lopsided: a body may sink up to 2 cm into the floor but may hover no more
        // than 2 mm above its height.
        Assert.InRange(go.Transform.Position.Y, height - 0.02f, height + 0.002f);
        Assert.InRange(Vector3.Distance(go.Transform.Position with { Y = 0 }, Vector3.Zero), 0, 0.05f);
    }

    /// <summary>
    /// Each row is chosen to end at 1 m/s on 2 kg. An impulse of 2 gives 2 / 2, a force of 100
    /// gives 100 / 2 * 0.02, and an acceleration of 50 gives 50 * 0.02 whatever the mass.
    /// </summary>
    public static TheoryData<ForceMode, Vector3, float, float> ForceTimings => new()
    {
        // mode, value (on 2 kg), velocity at once, velocity after one step
        { ForceMode.VelocityChange, new Vector3(1, 0, 0), 1, 1 },
        { ForceMode.Impulse, new Vector3(2, 0, 0), 1, 1 },
        { ForceMode.Force, new Vector3(100, 0, 0), 0, 1 },
        { ForceMode.Acceleration, new Vector3(50, 0, 0), 0, 1 },
    };

    /// <summary>
    /// Samples the velocity three times: right after the call, after one step and after a second
    /// step, which would raise it again if a force were kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForceTimings))]
    public void Velocity_changes_and_impulses_act_at_once_forces_over_the_next_step_only(ForceMode mode, Vector3 value, float atOnce, float afterStep)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var body = PhysicsScene.Box(rt, Vector3.Zero, mass: 2);
        body.UseGravity = false;
        rt.Steps(1);

        body.AddForce(value, mode);
        float immediate = body.Velocity.X;
        rt.Steps(1);
        float first = body.Velocity.X;
        rt.Steps(1);

        Assert.Equal(atOnce, immediate, 4);
        Assert.Equal(afterStep, first, 4);
        Assert.Equal(afterStep, body.Velocity.X, 4);
        // Both steps cover the full distance, 1 * 0.02 * 2 = 0.04 m, even for forces. So a force
        // changes the velocity before that step moves the body.
        Assert.Equal(afterStep * PhysicsScene.Step * 2, body.Transform.Position.X, 4);
    }

    /// <summary>
    /// Setters and moves throw on bad values, whereas AddForce and AddTorque must return normally
    /// and leave the body unharmed.
    /// </summary>
    [Fact]
    public void Non_finite_values_are_refused_before_they_reach_the_world()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var box = PhysicsScene.Box(rt, new Vector3(0, 1, 0));
        var nan = new Vector3(float.NaN, 0, 0);

        Assert.Throws<ArgumentException>(() => box.Velocity = nan);
        Assert.Throws<ArgumentException>(() => box.Position = new Vector3(0, float.PositiveInfinity, 0));
        // The default quaternion is all zeros, which is finite but is no rotation.
        Assert.Throws<ArgumentException>(() => box.MoveRotation(default));
        box.AddForce(nan, ForceMode.Impulse);
        box.AddTorque(nan);
        rt.Steps(100);

        // A NaN that got through would fail this range; an unharmed box simply drops from 1 to
        // rest at 0.5.
        Assert.InRange(box.Position.Y, 0.48f, 0.501f);
    }

    [Fact]
    public void Torque_impulse_spins_a_body_by_its_inertia()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var body = PhysicsScene.Box(rt, Vector3.Zero, mass: 6);
        body.UseGravity = false;
        // Without this, damping could take a little off the spin and blur the exact comparison
        // below.
        body.AngularDrag = 0;
        rt.Steps(1);

        // A unit cube of 6 kg: I = m (a² + a²) / 12 = 1 kg·m².
        body.AddTorque(new Vector3(0, 2, 0), ForceMode.Impulse);
        rt.Steps(1);

        // An impulse of 2 divided by an inertia of 1 gives 2 rad/s.
        Assert.Equal(2, body.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Drag_slows_by_one_over_one_plus_drag_times_dt_each_step()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var body = PhysicsScene.Box(rt, Vector3.Zero);
        body.UseGravity = false;
        body.Drag = 2;
        body.Velocity = new Vector3(10, 0, 0);

        rt.Steps(50);

        // With a drag of 2 each step multiplies the speed by 1 / 1.04, so 50 steps bring 10 m/s
        // down to about 1.41.
        Assert.Equal(10 * MathF.Pow(1 / (1 + 2 * PhysicsScene.Step), 50), body.Velocity.X, 3);
    }

    /// <summary>
    /// Adding a collider to a body must not reset its mass, and a mass set later must still take
    /// effect. The collision reveals the mass in use: with equal masses both would end at 1 m/s.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mass_holds_whether_set_before_or_after_the_colliders(bool massFirst)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var light = rt.CreateObject("light");
        light.Transform.Position = new Vector3(-2, 0, 0);
        light.AddComponent<SphereCollider>(c => c.Friction = 0);
        var mover = light.AddComponent<Rigidbody>();
        mover.Velocity = new Vector3(2, 0, 0);

        var heavy = rt.CreateObject("heavy");
        var target = heavy.AddComponent<Rigidbody>();
        if (massFirst)
            target.Mass = 3;
        // This step runs while the body has a mass but no collider, so the collider joins a body
        // the world has already stepped.
        rt.Steps(1);
        heavy.AddComponent<SphereCollider>(c => c.Friction = 0);
        // The mover has covered only 0.08 m of the 1 m gap by now, so the mass is final before the
        // two touch.
        rt.Steps(1);
        if (!massFirst)
            target.Mass = 3;

        rt.Steps(100);

        // No bounce: both end with the common velocity m1 v / (m1 + m2).
        Assert.Equal(0.5f, target.Velocity.X, 2);
        Assert.Equal(0.5f, mover.Velocity.X, 2);
    }

    /// <summary>
    /// The rows put friction on neither collider, on the body only and on the floor only; the last
    /// gives bounciness to the ball alone. One side's value must be enough to stop the slider or
    /// bounce the ball.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, false)]
    [InlineData(0f, 0.8f, true, false)]
    [InlineData(0.8f, 0f, true, false)]
    [InlineData(0f, 0f, false, true)]
    public void A_contact_takes_the_larger_friction_and_bounciness_of_its_two_colliders(float floorFriction, float bodyFriction, bool stops, bool bouncy)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var floor = PhysicsScene.Floor(rt);
        floor.Friction = floorFriction;
        var slider = PhysicsScene.Box(rt, new Vector3(-10, 0.5f, 0), name: "slider");
        slider.GetComponent<BoxCollider>()!.Friction = bodyFriction;
        slider.Velocity = new Vector3(3, 0, 0);
        var ball = rt.CreateObject("ball");
        ball.Transform.Position = new Vector3(10, 3, 0);
        ball.AddComponent<SphereCollider>(c => c.Bounciness = bouncy ? 0.9f : 0);
        var bouncer = ball.AddComponent<Rigidbody>();

        float highest = 0;
        bool rising = false;
        for (int i = 0; i < 100; i++)
        {
            rt.Steps(1);
            // Once set this stays set, so the drop from y = 3 is not mistaken for the height of a
            // bounce.
            rising |= bouncer.Velocity.Y > 0.5f;
            if (rising)
                highest = Math.Max(highest, bouncer.Position.Y - 0.5f);
        }

        float slide = slider.Position.X + 10;
        // Without friction the slider covers 3 m/s * 2 s = 6 m, so 5.5 leaves some room.
        Assert.True(stops ? slide < 1 : slide > 5.5f, $"slid {slide} m");
        Assert.True(bouncy ? highest > 1.2f : highest < 0.1f, $"bounced {highest} m");
    }

    /// <summary>
    /// Hits two equal boxes in the same way, one constrained and one free. The free box is the
    /// control: it shows that the hit would have turned and shifted the held one.
    /// </summary>
    [Fact]
    public void Frozen_axes_hold_when_the_body_is_hit_off_centre()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var held = PhysicsScene.Box(rt, new Vector3(0, 0.5f, 0), mass: 1, name: "held");
        held.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
        var free = PhysicsScene.Box(rt, new Vector3(3, 0.5f, 0), mass: 1, name: "free");
        foreach (var target in new[] { held, free })
        {
            var ball = rt.CreateObject("ball");
            // The ball strikes above the centre and 0.45 to the side, close to the box's edge at
            // 0.5, so the hit tips and turns as well as pushes.
            ball.Transform.Position = target.Transform.Position + new Vector3(-2, 0.2f, 0.45f);
            ball.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
            ball.AddComponent<Rigidbody>(r => { r.Mass = 3; r.Velocity = new Vector3(8, 0, 0); });
        }

        rt.Steps(100);

        Assert.True(held.Transform.Position.X > 0.5f, "pushed along x");
        Assert.Equal(0, held.Transform.Position.Z, 4);
        // A dot product near 1 means the rotation is still almost the identity.
        Assert.True(Quaternion.Dot(held.Transform.Rotation, Quaternion.Identity) > 0.99999f, "no turn");
        // The same hit on a free box does turn it and push it sideways.
        Assert.True(Quaternion.Dot(free.Transform.Rotation, Quaternion.Identity) < 0.999f);
        Assert.True(MathF.Abs(free.Transform.Position.Z) > 0.01f);
    }

    [Fact]
    public void A_kinematic_platform_moving_by_velocity_carries_its_load_and_pushes_what_is_ahead()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var platform = rt.CreateObject("platform");
        platform.Transform.Position = new Vector3(0, 0.1f, 0);
        platform.AddComponent<BoxCollider>(c => c.Size = new Vector3(3, 0.2f, 3));
        var mover = platform.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var load = PhysicsScene.Box(rt, new Vector3(0, 0.7f, 0), size: 0.5f, name: "load");
        var ahead = PhysicsScene.Box(rt, new Vector3(2.5f, 0.5f, 0), name: "ahead");
        // Lets the load drop onto the platform and both boxes fall asleep, so the platform's later
        // movement also has to wake them.
        rt.Steps(150);
        Assert.True(load.IsSleeping && ahead.IsSleeping);

        mover.Velocity = new Vector3(1, 0, 0);
        rt.Steps(100);

        // 100 steps at 1 m/s cover 2 m exactly, as contacts don't slow a kinematic body.
        Assert.Equal(2, platform.Transform.Position.X, 3);
        Assert.Equal(new Vector3(1, 0, 0), mover.Velocity);
        // The load may trail by up to 0.4 m, because friction has to bring it up to speed.
        Assert.InRange(load.Transform.Position.X, 1.6f, 2.1f);
        Assert.True(load.Transform.Position.Y > 0.4f, "still on top");
        // The platform's edge ends at 2 + 1.5 = 3.5 and the box's half width is 0.5, so its centre
        // should be near 4; 0.45 allows a slight overlap.
        Assert.True(ahead.Transform.Position.X > 2 + 1.5f + 0.45f, "pushed ahead of the platform's edge");
    }

    [Fact]
    public void Kinematic_bodies_sweep_to_a_moved_transform_or_a_move_and_teleport_on_position()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var go = rt.CreateObject("kinematic");
        go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        rt.Steps(1);

        body.MovePosition(new Vector3(0.5f, 0, 0));
        body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        rt.Steps(1);
        Assert.Equal(0.5f, go.Transform.Position.X, 4);
        // For a turn about y, the quaternion's Y is the sine of half the angle, so this recovers
        // the angle of 0.5.
        Assert.Equal(0.5f, 2 * MathF.Asin(go.Transform.Rotation.Y), 3);
        // The move lasts one step and leaves no velocity behind to carry the body further.
        Assert.Equal(Vector3.Zero, body.Velocity);

        go.Transform.Position = new Vector3(1, 0, 0);
        // Writing the transform only sets a target: the body reports its old position until the
        // next step takes it there.
        Assert.Equal(0.5f, body.Position.X, 4);
        rt.Steps(1);
        Assert.Equal(1, body.Position.X, 4);

        // Setting Position needs no step; body and transform agree at once.
        body.Position = new Vector3(5, 0, 0);
        Assert.Equal(5, go.Transform.Position.X);
        Assert.Equal(5, body.Position.X);
    }

    /// <summary>
    /// The first step drifts the body to z = 0.06, so the move has to correct z as well as reach x
    /// = 1.
    /// </summary>
    [Fact]
    public void A_dynamic_move_reaches_its_target_in_one_step_and_keeps_the_velocity()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var body = PhysicsScene.Box(rt, Vector3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 3);
        rt.Steps(1);

        body.MovePosition(new Vector3(1, 0, 0));
        rt.Steps(1);

        Assert.Equal(1, body.Position.X, 4);
        Assert.Equal(0, body.Position.Z, 4);
        // The old velocity is back after the move, and the 50 m/s that 1 m in 0.02 s would take
        // does not remain in X.
        Assert.Equal(3, body.Velocity.Z, 4);
        Assert.Equal(0, body.Velocity.X, 4);
    }

    [Fact]
    public void Moving_a_dynamic_body_by_its_transform_teleports_it()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var box = PhysicsScene.Box(rt, new Vector3(0, 0.5f, 0));
        rt.Steps(100);
        // The body must be asleep here, so that the test covers a transform change on a body at
        // rest.
        Assert.True(box.IsSleeping);

        box.Transform.Position = new Vector3(4, 3, 0);
        rt.Steps(1);
        Assert.Equal(4, box.Position.X, 4);
        Assert.True(box.Position.Y < 3, "falls from there");

        rt.Steps(150);
        Assert.Equal(4, box.Transform.Position.X, 2);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.501f);
    }
}

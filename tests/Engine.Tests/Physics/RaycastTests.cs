/*
 * Exercises single and collecting ray casts against small scenes built through the engine runtime.
 * The tests cover hit order, layer mask and distance limits, rays starting inside a collider,
 * triggers, bodies that have moved or were just created, and unusable directions. Each test owns a
 * fresh Harness, so colliders and query settings don't carry over to another test. Expected
 * distances follow from where the ray first meets a face, not from object centres.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>
    /// Uses one vertical ray at x = 3, which lies between the ring's radii of 1 and 10, so it
    /// passes through the ball, the box and the floor.
    /// </summary>
    [Fact]
    public void Raycast_all_returns_every_collider_on_the_ray_nearest_first_within_mask_and_distance()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        // Made far to near, so the order can only come from sorting.
        var floor = RingFloor.Create(rt, innerRadius: 1, outerRadius: 10);
        var box = rt.CreateObject("box");
        box.Layer = TestLayers.Prop;
        box.Transform.Position = new Vector3(3, 3, 0);
        box.AddComponent<BoxCollider>();
        var ball = rt.CreateObject("ball");
        ball.Transform.Position = new Vector3(3, 6, 0);
        ball.AddComponent<SphereCollider>();
        var hits = new List<RaycastHit>();
        var origin = new Vector3(3, 10, 0);

        Assert.Equal(3, rt.Physics.RaycastAll(origin, Down, float.PositiveInfinity, PhysicsLayers.AllLayers, hits));
        Assert.Equal(["ball", "box", "floor"], hits.Select(x => x.GameObject.Name));
        // From y = 10 the ball's top at 6.5 is 3.5 away, the box's top at 3.5 is 6.5 away and the
        // floor at 0 is 10 away.
        Assert.Equal([3.5f, 6.5f, 10f], hits.Select(x => MathF.Round(x.Distance, 3)));
        Assert.All(hits, x => Assert.Equal(origin + Down * x.Distance, x.Point));
        Assert.All(hits, x => Assert.True(x.Normal.Y > 0.99f));
        Assert.All(hits, x => Assert.Null(x.Rigidbody));

        // Clears the one bit of the Prop layer, which only the box is on.
        int withoutObstacles = PhysicsLayers.AllLayers & ~(1 << TestLayers.Prop);
        // The same list is passed again without clearing; the two names expected below show that a
        // call replaces earlier hits.
        rt.Physics.RaycastAll(origin, Down, float.PositiveInfinity, withoutObstacles, hits);
        Assert.Equal(["ball", "floor"], hits.Select(x => x.GameObject.Name));
        // Distance is in world units whatever the direction's length: 7 reaches the box at 6.5 but
        // not the floor at 10. Were it multiplied by 5, the floor would be hit too.
        rt.Physics.RaycastAll(origin, Down * 5, 7, PhysicsLayers.AllLayers, hits);
        Assert.Equal(["ball", "box"], hits.Select(x => x.GameObject.Name));

        Assert.True(rt.Physics.Raycast(origin, Down, 100, withoutObstacles, out var nearest));
        Assert.Equal("ball", nearest.GameObject.Name);
        Assert.False(rt.Physics.Raycast(origin, Down, 3, PhysicsLayers.AllLayers, out _));
        // Through the hole at the origin nothing is hit.
        Assert.False(rt.Physics.Raycast(new Vector3(0, 10, 0.5f), Down, 100, PhysicsLayers.AllLayers, out _));
        Assert.Equal(1, floor.GameObject.Layer == TestLayers.Ground ? 1 : 0);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_skips_it_and_triggers_can_be_left_out()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var player = rt.CreateObject("player");
        player.Transform.Position = new Vector3(0, 1, 0);
        player.AddComponent<CapsuleCollider>();
        var zone = rt.CreateObject("zone");
        zone.Transform.Position = new Vector3(5, 0.5f, 0);
        zone.AddComponent<BoxCollider>(c => c.IsTrigger = true);

        // The ray starts at the player's centre, so the first thing reported is the floor, 1
        // below.
        Assert.True(rt.Physics.Raycast(new Vector3(0, 1, 0), Down, 10, PhysicsLayers.AllLayers, out var ground));
        Assert.Equal("floor", ground.GameObject.Name);
        Assert.Equal(1, ground.Distance, 4);

        var above = new Vector3(5, 5, 0);
        Assert.True(rt.Physics.Raycast(above, Down, 10, PhysicsLayers.AllLayers, out var hit));
        Assert.Equal("zone", hit.GameObject.Name);
        // The ray and the scene stay the same; only this switch makes the zone give way to the
        // floor beneath it.
        rt.Physics.QueriesHitTriggers = false;
        Assert.True(rt.Physics.Raycast(above, Down, 10, PhysicsLayers.AllLayers, out hit));
        Assert.Equal("floor", hit.GameObject.Name);
    }

    [Fact]
    public void Rays_see_bodies_where_they_are_now_including_ones_made_since_the_last_step()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var box = PhysicsScene.Box(rt, new Vector3(0, 0, 0));
        box.UseGravity = false;

        // No step has run yet, so the query itself must take in the new box. Its near face is at x
        // = -0.5, 4.5 from the start.
        Assert.True(rt.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, 10, PhysicsLayers.AllLayers, out var hit));
        Assert.Same(box, hit.Rigidbody);
        Assert.Equal(4.5f, hit.Distance, 4);

        box.Velocity = new Vector3(0, 0, 10);
        // Ten steps of 0.02 s at 10 m/s carry the box to about z = 2, leaving the ray at z = 0
        // clear of its half width of 0.5.
        rt.Steps(10);
        Assert.False(rt.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, 10, PhysicsLayers.AllLayers, out _));
        Assert.True(rt.Physics.Raycast(new Vector3(-5, 0, 2), Vector3.UnitX, 10, PhysicsLayers.AllLayers, out _));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void A_ray_without_a_direction_hits_nothing(float x, float y, float z)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        // Starts with one stale entry, so the empty list at the end proves that even a refused ray
        // clears it.
        var hits = new List<RaycastHit> { default };

        Assert.False(rt.Physics.Raycast(Vector3.One, new Vector3(x, y, z), 10, PhysicsLayers.AllLayers, out _));
        Assert.Equal(0, rt.Physics.RaycastAll(Vector3.One, new Vector3(x, y, z), 10, PhysicsLayers.AllLayers, hits));
        Assert.Empty(hits);
    }
}

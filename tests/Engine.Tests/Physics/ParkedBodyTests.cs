/*
 * Tests bodies with ParkWhenInactive: when their object is switched off they are set aside,
 * counted in ParkedCount and not in RigidbodyCount, and taken up again when it is switched on. One
 * test follows a ragdoll through a full cycle, one measures the allocations of repeated cycles,
 * and one changes something while two jointed boxes are parked. A SetActive call is followed by at
 * least one step before the counts are read.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

public class ParkedBodyTests
{
    /// <summary>
    /// Sets the flag on each part, since parking is decided per body and not per ragdoll.
    /// </summary>
    private static Humanoid ParkingRagdoll(EngineRuntime rt, Vector3 at)
    {
        var doll = Humanoid.Build(rt, at);
        foreach (var body in doll.Bodies)
            body.ParkWhenInactive = true;
        return doll;
    }

    /// <summary>
    /// Casts 10 m down from 5 m above the point. The mask holds the limb layer alone, so the floor
    /// below cannot count as a hit.
    /// </summary>
    private static bool HitsSomething(EngineRuntime rt, Vector3 above) =>
        rt.Physics.Raycast(above + new Vector3(0, 5, 0), -Vector3.UnitY, 10, 1 << TestLayers.Limb, out _);

    [Fact]
    public void A_parked_ragdoll_is_out_of_play_and_comes_back_whole_at_its_new_place_at_rest()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var doll = ParkingRagdoll(rt, new Vector3(0, 1, 0));
        // Local poses from before the fall; they stand the doll up again later, wherever its root
        // has gone.
        var bind = doll.Bodies.Select(b => (b.Transform.LocalPosition, b.Transform.LocalRotation)).ToArray();
        doll.Bodies[0].AngularVelocity = new Vector3(2, 0, 3);
        rt.Steps(100);
        var torso = doll.Bodies[0];
        Assert.True(HitsSomething(rt, torso.Position));

        doll.Root.SetActive(false);
        rt.Steps(1);
        Assert.Equal(Humanoid.BodyCount, rt.Physics.ParkedCount);
        Assert.Equal(0, rt.Physics.RigidbodyCount);
        Assert.All(doll.Bodies, b => Assert.True(b.IsParked));
        Assert.All(doll.Joints, j => Assert.False(j.IsConnected));
        Assert.All(doll.Joints, j => Assert.Equal(0, j.Separation));
        Assert.False(HitsSomething(rt, torso.Position));
        // A box dropped where it lay falls through to the floor.
        var box = PhysicsScene.Box(rt, torso.Position + new Vector3(0, 1, 0), size: 0.2f);
        rt.Steps(60);
        // The 0.2 m box rests on the floor with its centre at 0.1 m. Had the parked limbs still
        // collided, it would have stopped higher up.
        Assert.InRange(box.Position.Y, 0.08f, 0.11f);

        // Back standing, upright, 3 m away: every part where its bone is, still, and the joints hold.
        doll.Root.Transform.Position = new Vector3(3, 0, 0);
        // Root and bones are posed while the doll is still inactive, so the bodies must take their
        // places from the transforms when they return.
        for (int i = 0; i < bind.Length; i++)
            doll.Bodies[i].Transform.SetLocalPositionAndRotation(bind[i].LocalPosition, bind[i].LocalRotation);
        doll.Root.SetActive(true);
        rt.Steps(1);
        Assert.Equal(0, rt.Physics.ParkedCount);
        // The extra one is the box dropped above.
        Assert.Equal(Humanoid.BodyCount + 1, rt.Physics.RigidbodyCount);
        Assert.All(doll.Joints, j => Assert.True(j.IsConnected));
        Assert.True(HitsSomething(rt, new Vector3(3, 0, 0)));
        Assert.InRange(torso.Position.X, 2.9f, 3.1f);

        float worst = 0;
        for (int i = 0; i < 250; i++)
        {
            rt.Steps(1);
            worst = Math.Max(worst, doll.MaxSeparation());
        }
        Assert.True(worst < 0.1f, $"joints stretched by {worst} m at worst");
        Assert.True(doll.AllFinite());
        Assert.All(doll.Bodies, b => Assert.True(b.Position.Y > -0.05f, $"{b.Name} above the floor"));
        // It may tumble as it falls, but must not be thrown far, as a velocity or joint error left
        // from before parking could do.
        Assert.InRange(torso.Position.X, 2f, 4f);
    }

    [Fact]
    public void Parking_and_taking_back_a_ragdoll_again_and_again_allocates_nothing()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var doll = ParkingRagdoll(rt, new Vector3(0, 1, 0));
        void Cycle()
        {
            doll.Root.SetActive(false);
            rt.Steps(2);
            doll.Root.SetActive(true);
            rt.Steps(20);
        }
        // Two cycles go unmeasured, so that one-time costs such as first calls and growing lists
        // are already paid.
        Cycle();
        Cycle();

        // Our own code only: Jitter's steps may still grow their stores while limbs find the floor.
        long allocated = long.MaxValue;
        // Up to three tries, stopping at the first that allocates nothing; MaxValue lets the first
        // one run. A stray allocation in one try is forgiven, while one that recurs fails them
        // all.
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread(), insideJitter = rt.Physics.StepAllocatedBytes;
            for (int i = 0; i < 5; i++)
                Cycle();
            // Both counters are running totals, so differences are used: 5000 bytes on this
            // thread, 5000 of them inside the physics step, leave 0.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before - (rt.Physics.StepAllocatedBytes - insideJitter);
        }
        Assert.Equal(0, allocated);
    }

    public static TheoryData<string> Endings => ["destroyed", "parking off", "centre of mass moved", "joint off"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_parked_body_that_cannot_come_back_as_it_was_leaves_the_world_and_comes_back_fresh(string ending)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var post = PhysicsScene.Box(rt, Vector3.Zero, name: "post");
        post.IsKinematic = true;
        var arm = PhysicsScene.Box(rt, new Vector3(1, 0, 0), name: "arm");
        // As a child of the post, the arm is switched off and on with it, so one SetActive call
        // parks both. It keeps its world position of (1, 0, 0).
        arm.Transform.SetParent(post.Transform, worldPositionStays: true);
        var joint = arm.GameObject.AddComponent<FixedJoint>(j => { j.ConnectedBody = post; j.Anchor = new Vector3(-0.5f, 0, 0); });
        post.ParkWhenInactive = arm.ParkWhenInactive = true;
        rt.Steps(2);
        post.GameObject.SetActive(false);
        rt.Steps(1);
        Assert.Equal(2, rt.Physics.ParkedCount);

        switch (ending)
        {
            case "destroyed":
                // Destroyed at the end of the frame, removed at the next structural update.
                rt.Destroy(post.GameObject);
                rt.Steps(2);
                Assert.Equal(0, rt.Physics.ParkedCount);
                Assert.False(joint.IsConnected);
                // The arm went with its destroyed parent, so nothing is left to bring back.
                return;
            case "parking off":
                arm.ParkWhenInactive = false;
                break;
            case "centre of mass moved":
                arm.CenterOfMass = new Vector3(0.2f, 0, 0);
                break;
            default:
                joint.Enabled = false;
                break;
        }
        rt.Steps(1);
        // Switching the joint off leaves both bodies parked. The other two changes take the arm
        // out of the world and leave the post, hence 1.
        Assert.Equal(ending == "joint off" ? 2 : 1, rt.Physics.ParkedCount);
        Assert.Equal(ending == "joint off", arm.IsParked);

        post.GameObject.SetActive(true);
        rt.Steps(1);
        Assert.Equal(0, rt.Physics.ParkedCount);
        // A body made afresh must get its joint back too, unless the joint itself was switched
        // off.
        Assert.Equal(ending != "joint off", joint.IsConnected);
        // Held where it was made, or free when its joint is off.
        arm.Velocity = new Vector3(0, 1, 0);
        // One second at 1 m/s: a free arm rises about 1 m, while a held one is kept within 5 cm of
        // its place.
        rt.Steps(50);
        if (ending == "joint off")
            Assert.True(arm.Position.Y > 0.5f, $"arm at {arm.Position}");
        else
            Assert.True(Vector3.Distance(new Vector3(1, 0, 0), arm.Position) < 0.05f, $"arm at {arm.Position}");
    }
}

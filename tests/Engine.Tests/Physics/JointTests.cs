/*
 * Tests joints by what they keep together: a whole falling ragdoll, a hinge with limits, and pairs
 * of boxes held by a fixed joint. Each test builds a scene, steps it, and reads Separation, Angle
 * or IsConnected, often keeping the worst value over the run since a brief stretch would be gone
 * by the end. Gravity is off except in the ragdoll test, so that motion there comes from the set
 * velocities, the joints or contacts.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

public class JointTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dropped_ragdoll_stays_in_one_piece_for_ten_seconds(bool hitch)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var doll = Humanoid.Build(rt, new Vector3(0, 3, 0));
        var torso = doll.Bodies[0];
        torso.AngularVelocity = new Vector3(2, 1, 3);
        rt.Steps(1);
        Assert.Equal(Humanoid.BodyCount, rt.Physics.RigidbodyCount);
        Assert.All(doll.Joints, j => Assert.True(j.IsConnected));

        float worst = 0;
        for (int frame = 0; frame < 500; frame++)
        {
            // With hitch, frame 100 passes a third of a second at once, nearly 17 steps' worth of
            // time, and the joints must survive it.
            rt.Step(hitch && frame == 100 ? 1f / 3 : PhysicsScene.Step);
            worst = Math.Max(worst, doll.MaxSeparation());
            Assert.True(doll.AllFinite(), $"finite at frame {frame}");
        }

        Assert.True(worst < 0.1f, $"joints stretched by {worst} m at worst");
        // The limit during the fall is 10 cm, but once the doll has come down the joints must have
        // closed to within 1 cm.
        Assert.True(doll.MaxSeparation() < 0.01f);
        Assert.InRange(torso.Position.Y, 0.05f, 0.6f);
        Assert.All(doll.Bodies, b => Assert.True(b.Position.Y > -0.05f, $"{b.Name} above the floor"));
    }

    [Fact]
    public void A_limited_hinge_keeps_its_angle_within_the_limits()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var flap = rt.CreateObject("flap");
        flap.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.1f, 1, 0.1f));
        flap.AddComponent<Rigidbody>(r => r.AngularDrag = 0);
        // The anchor is the middle of the top face of the 1 m box. No ConnectedBody is set, so the
        // hinge holds the flap to a fixed point in the world.
        var hinge = flap.AddComponent<HingeJoint>(j => { j.Anchor = new Vector3(0, 0.5f, 0); j.UseLimits = true; j.MinAngle = -10; j.MaxAngle = 30; });
        rt.Steps(1);

        var body = flap.GetComponent<Rigidbody>()!;
        // 4 rad/s is about 229 degrees a second, so the 30 degree limit is met after some 7 of the
        // 50 steps. With no gravity or angular drag, the limit is what has to stop it.
        body.AngularVelocity = new Vector3(4, 0, 0);
        float highest = 0;
        for (int i = 0; i < 50; i++)
        {
            rt.Steps(1);
            highest = Math.Max(highest, hinge.Angle);
        }
        body.AngularVelocity = new Vector3(-4, 0, 0);
        float lowest = 0;
        for (int i = 0; i < 50; i++)
        {
            rt.Steps(1);
            lowest = Math.Min(lowest, hinge.Angle);
        }

        // Three degrees of slack either side allow for a limit that gives a little, yet the flap
        // must still come close to each limit.
        Assert.InRange(highest, 27, 33);
        Assert.InRange(lowest, -13, -7);
        // It only ever turned about the hinge axis, at the anchor.
        Assert.True(hinge.Separation < 0.01f);
        // A pure turn about x has zero y and z in its quaternion, so any other turning shows here.
        Assert.True(MathF.Abs(flap.Transform.Rotation.Y) + MathF.Abs(flap.Transform.Rotation.Z) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Joined_bodies_pass_through_each_other_unless_the_joint_enables_collision(bool enableCollision)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var a = PhysicsScene.Box(rt, Vector3.Zero, name: "a");
        // The unit boxes overlap by half a metre, so a contact is certain unless the joint
        // suppresses it.
        var b = PhysicsScene.Box(rt, new Vector3(0.5f, 0, 0), name: "b");
        var log = a.GameObject.AddComponent<ContactLog>();
        b.GameObject.AddComponent<FixedJoint>(j => { j.ConnectedBody = a; j.EnableCollision = enableCollision; });

        rt.Steps(60);

        Assert.Equal(enableCollision, log.Count("Enter") > 0);
        // With collision on, the contact pushes the boxes apart against the joint and something
        // moves. With it off nothing acts on them, and they stay still.
        Assert.Equal(enableCollision, a.Velocity.Length() + b.Velocity.Length() > 0.01f || a.AngularVelocity.Length() > 0.01f);
    }

    [Fact]
    public void A_joint_goes_with_either_body_and_comes_back_in_its_first_rest_pose()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var post = PhysicsScene.Box(rt, Vector3.Zero, name: "post");
        post.IsKinematic = true;
        var arm = PhysicsScene.Box(rt, new Vector3(1, 0, 0), name: "arm");
        var joint = arm.GameObject.AddComponent<FixedJoint>(j => { j.ConnectedBody = post; j.Anchor = new Vector3(-0.5f, 0, 0); });
        rt.Steps(2);
        Assert.True(joint.IsConnected);

        post.GameObject.SetActive(false);
        rt.Steps(1);
        Assert.False(joint.IsConnected);
        Assert.Equal(0, joint.Separation);

        // The arm drifts off while the post is away; the joint pulls it back into its old place.
        arm.Velocity = new Vector3(0, 3, 0);
        // At 3 m/s for 0.4 s the arm drifts about 1.2 m from its place.
        rt.Steps(20);
        post.GameObject.SetActive(true);
        rt.Steps(1);
        Assert.True(joint.IsConnected);
        // Stops the drift, so the way back is the joint's work alone.
        arm.Velocity = Vector3.Zero;
        rt.Steps(150);

        // The joint must keep the rest pose of its first connection. Taking a new one on
        // reconnecting would hold the arm where it had drifted.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), arm.Position) < 0.02f, $"arm at {arm.Position}");
        Assert.True(joint.Separation < 0.01f);
    }
}

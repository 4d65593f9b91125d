/*
 * Tests bodies whose objects are parented to one another, where moving a parent's transform would
 * drag the child's along, together with the collision group and kinematic switches ragdoll parts
 * rely on. The nested cases compare world positions of bodies and transforms, since the two must
 * agree after a step whichever was moved. The later cases use separate unit boxes on a floor and
 * read the outcome from where they end up. Vector3Near supplies the tolerance for the vector
 * comparisons.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

/// <summary>Bodies on nested objects, as a ragdoll's on a figure's bones.</summary>
public class NestedBodyTests
{
    /// <summary>
    /// A tenth of a millimetre: room for rounding through nested transforms, but not for a real
    /// shift.
    /// </summary>
    private static readonly Vector3Near Near = new(1e-4f);

    /// <summary>
    /// Gives an object a cube collider with the given edge, then a body; the kinematic flag is set
    /// in the callback as the body is added.
    /// </summary>
    private static Rigidbody Body(GameObject go, bool kinematic, float size = 0.2f)
    {
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(size));
        return go.AddComponent<Rigidbody>(r => r.IsKinematic = kinematic);
    }

    [Fact]
    public void Kinematic_bones_under_a_carried_root_follow_their_animation_and_keep_their_lengths()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var root = rt.CreateObject("person");
        var carried = Body(root, kinematic: true, size: 0.5f);
        var upper = root.CreateChild("upper");
        upper.Transform.LocalPosition = new Vector3(0, 1, 0);
        var lower = upper.CreateChild("lower");
        lower.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        var upperBody = Body(upper, kinematic: true);
        var lowerBody = Body(lower, kinematic: true);
        rt.Steps(1);

        for (int frame = 1; frame <= 60; frame++)
        {
            // The belt moves the root's body; the animation bends the bones.
            carried.MovePosition(carried.Position + new Vector3(0.05f, 0, 0));
            // The angles grow with the frame and are not added up: at frame 60 upper stands at 3
            // rad and lower at -1.8 rad to it.
            upper.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, frame * 0.05f);
            lower.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -frame * 0.03f);
            // Taken after the bones are bent and before the step carries the root on, because this
            // is the pose the bodies must reach.
            var upperPose = (upper.Transform.Position, upper.Transform.Rotation);
            var lowerPose = (lower.Transform.Position, lower.Transform.Rotation);
            rt.Steps(1);

            // Moving the root and writing bodies back to transforms must not leak into the bones'
            // offsets, or the limbs would grow or shrink frame by frame.
            Assert.Equal(new Vector3(0, 1, 0), upper.Transform.LocalPosition, Near);
            Assert.Equal(new Vector3(0, -0.3f, 0), lower.Transform.LocalPosition, Near);
            // Each body sits where its bone was when the step began.
            Assert.Equal(upperPose.Position, upperBody.Position, Near);
            Assert.Equal(lowerPose.Position, lowerBody.Position, Near);
            // q and -q are the same rotation, hence Abs. A dot product of 0.99999 allows about
            // half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(lowerPose.Rotation, lowerBody.Rotation)) > 0.99999f);
        }
        // 60 frames of 0.05 m make 3 m.
        Assert.Equal(new Vector3(3, 0, 0), root.Transform.Position, Near);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Teleporting_a_parent_body_leaves_a_dynamic_child_where_it_is_in_either_order(bool childFirst)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var parent = Body(rt.CreateObject("parent"), kinematic: false);
        var childObject = parent.GameObject.CreateChild("child");
        childObject.Transform.LocalPosition = new Vector3(0, 1, 0);
        var child = Body(childObject, kinematic: false);
        rt.Steps(1);

        // The belt shifts every body by the same step, in whatever order it finds them.
        var shift = new Vector3(0.1f, 0, 0.2f);
        // Both targets are worked out before either body moves, so a child carried along by its
        // parent cannot spoil its own target.
        var parentTo = parent.Position + shift;
        var childTo = child.Position + shift;
        if (childFirst)
        {
            child.Position = childTo;
            parent.Position = parentTo;
        }
        else
        {
            parent.Position = parentTo;
            child.Position = childTo;
        }
        // Steps let any mismatch between body and transform show up: a child dragged along would
        // be off by a second shift.
        rt.Steps(2);

        Assert.Equal(parentTo, parent.Transform.Position, Near);
        Assert.Equal(childTo, childObject.Transform.Position, Near);
        Assert.Equal(childTo, child.Position, Near);
    }

    [Fact]
    public void A_child_asleep_on_the_floor_stays_put_while_its_parent_body_moves_on()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var flyer = rt.CreateObject("flyer");
        flyer.Transform.Position = new Vector3(0, 3, 0);
        var parent = Body(flyer, kinematic: false);
        parent.UseGravity = false;
        var crate = flyer.CreateChild("crate");
        // Half the cube's 0.2 m edge, so the crate starts resting on the floor while its parent
        // hovers 3 m up.
        crate.Transform.Position = new Vector3(0, 0.1f, 0);
        var child = Body(crate, kinematic: false);
        rt.Steps(100);
        Assert.True(child.IsSleeping);
        var resting = crate.Transform.Position;

        parent.Velocity = new Vector3(1, 0, 0);
        rt.Steps(50);

        // 50 steps at 1 m/s is about 1 m; the bound leaves room for some drag.
        Assert.True(flyer.Transform.Position.X > 0.9f, $"the parent flew to {flyer.Transform.Position}");
        Assert.True(child.IsSleeping);
        // The crate is a child of the flyer, so its transform must be held in world space although
        // its body is asleep and its parent moves.
        Assert.Equal(resting, crate.Transform.Position, Near);
        Assert.Equal(resting, child.Position, Near);
    }

    [Fact]
    public void A_body_with_its_centre_of_mass_down_its_length_swings_to_hang_below_its_pivot()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var bar = rt.CreateObject("bar");
        bar.Transform.Position = new Vector3(0, 2, 0);
        // Held out sideways: its centre of mass half a metre along its local -y, now world +x.
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // Centred half its height below the origin, so the capsule runs from the pivot to 1 m down
        // the local -y axis.
        bar.AddComponent<CapsuleCollider>(c => { c.Radius = 0.05f; c.Height = 1; c.Center = new Vector3(0, -0.5f, 0); });
        // The drag takes energy out of the swing, so that the bar can come to rest within the 8 s
        // below.
        var body = bar.AddComponent<Rigidbody>(r => { r.CenterOfMass = new Vector3(0, -0.5f, 0); r.Drag = 1; r.AngularDrag = 1; });
        // Without a ConnectedBody the joint pins the bar's origin to the world. The wide swing
        // limit leaves it free to turn the 90 degrees down.
        bar.AddComponent<CharacterJoint>(j => j.SwingLimit = 180);

        rt.Steps(400);

        Assert.Equal(new Vector3(0, 2, 0), bar.Transform.Position, new Vector3Near(0.01f));
        var down = Vector3.Transform(-Vector3.UnitY, bar.Transform.Rotation);
        // -0.99 allows about 8 degrees from straight down.
        Assert.True(down.Y < -0.99f, $"hangs along {down}");
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
    }

    /// <summary>
    /// Bodies pass through each other just when both have the same non-zero group; 0 means no
    /// group, so two zeros still collide.
    /// </summary>
    public static TheoryData<int, int, bool> Groups => new()
    {
        { 0, 0, true },
        { 3, 3, false },
        { 3, 4, true },
        { 3, 0, true },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Bodies_of_one_collision_group_pass_through_each_other(int groupA, int groupB, bool collide)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var below = PhysicsScene.Box(rt, new Vector3(0, 0.5f, 0), name: "below");
        var above = PhysicsScene.Box(rt, new Vector3(0, 2, 0), name: "above");
        below.CollisionGroup = groupA;
        above.CollisionGroup = groupB;

        rt.Steps(150);

        Assert.InRange(below.Position.Y, 0.45f, 0.55f);
        // Colliding, the upper box lands on the lower one with its centre at 1.5 m. Otherwise it
        // falls through and lies on the floor at 0.5 m, in the same place as the lower box.
        Assert.InRange(above.Position.Y, collide ? 1.45f : 0.45f, collide ? 1.55f : 0.55f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kinematic_body_swept_through_a_box_pushes_it_only_if_it_collides_while_kinematic(bool collides)
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var box = PhysicsScene.Box(rt, new Vector3(0, 0.5f, 0), name: "box");
        var sweeper = PhysicsScene.Box(rt, new Vector3(-2, 0.5f, 0), name: "sweeper");
        sweeper.IsKinematic = true;
        sweeper.CollidesWhileKinematic = collides;
        rt.Steps(10);

        // Teleported a little each step, as a bone-following part is.
        for (int i = 1; i <= 100; i++)
        {
            // Moves 4 cm a step from x = -2 to 2. The unit boxes meet when their centres are 1 m
            // apart, at i = 25 where x is -1, and the sweeper then goes on through the box's
            // place.
            sweeper.Position = new Vector3(-2 + 4f * i / 100, 0.5f, 0);
            rt.Steps(1);
        }

        float moved = Vector3.Distance(box.Position, new Vector3(0, 0.5f, 0));
        Assert.True(collides ? moved > 0.5f : moved < 0.01f, $"the box moved {moved} m");
    }

    [Fact]
    public void A_body_that_touches_nothing_while_kinematic_collides_again_once_dynamic()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        PhysicsScene.Floor(rt);
        var below = PhysicsScene.Box(rt, new Vector3(0, 0.5f, 0), name: "below");
        var above = PhysicsScene.Box(rt, new Vector3(0, 1.5f, 0), name: "above");
        // Has no effect yet: the body is dynamic, so it still lands and rests on the box below.
        above.CollidesWhileKinematic = false;
        rt.Steps(200);
        Assert.InRange(above.Position.Y, 1.45f, 1.55f);
        // Both must sleep here, so that the switch to kinematic meets a settled contact.
        Assert.True(below.IsSleeping && above.IsSleeping, "the stack has not settled");

        // Posed, it slides down past the box below without a shove: their cached contact went with the switch.
        above.IsKinematic = true;
        for (int i = 1; i <= 20; i++)
        {
            // Ends at (0.6, 0.5), beside the lower box but overlapping it by 0.4 m, which gives
            // the last part something to push apart.
            above.Position = new Vector3(0.6f, 1.5f - 0.05f * i, 0);
            rt.Steps(1);
        }
        Assert.Equal(new Vector3(0, 0.5f, 0), below.Position, new Vector3Near(0.01f));

        // Dynamic again, the two push apart.
        above.IsKinematic = false;
        rt.Steps(100);
        // Unit boxes side by side are clear of each other at 1 m between centres; 5 cm is left for
        // the solver.
        Assert.True(MathF.Abs(above.Position.X - below.Position.X) > 0.95f, $"still overlapping: {above.Position}, {below.Position}");
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// a constant is the simple choice that keeps this rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/*
 * Checks that a ragdoll rig becomes a chain of nested rigid bodies with joints, and that a
 * malformed rig is rejected with an explanation. Spine makes a valid four-part rig, which the
 * first test hands to RagdollBuilder.Build with a root object and a layer. BrokenRigs pairs part
 * arrays with a fragment of the expected message. The theory gives each array to the RagdollRig
 * constructor alone, so refusal comes before a builder or a runtime is involved.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Physics.Ragdolls;
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

public class RagdollBuilderTests
{
    // A pelvis with a chest on a spine joint and one knee: the kinds of part a person's rig needs.
    private static RagdollRig Spine() => new(
    [
        new("pelvis", null, Vector3.Zero, RagdollShape.Box(new Vector3(0.3f, 0.2f, 0.2f)), 12),
        new("chest", "pelvis", new Vector3(0, 0.3f, 0), RagdollShape.Capsule(0.15f, 0.4f), 18,
            RagdollJointDefinition.BallAndSocket(new Vector3(0, -0.15f, 0), swingLimit: 25, lowTwistLimit: -15, highTwistLimit: 10)),
        new("head", "chest", new Vector3(0, 0.35f, 0), RagdollShape.Sphere(0.11f), 5,
            RagdollJointDefinition.BallAndSocket(new Vector3(0, -0.12f, 0), 30, -40, 40, twistAxis: Vector3.UnitZ)),
        new("shin", "pelvis", new Vector3(0.1f, -0.4f, 0), RagdollShape.Capsule(0.06f, 0.4f), 4,
            RagdollJointDefinition.Hinge(new Vector3(0, 0.2f, 0), Vector3.UnitX, minAngle: 0, maxAngle: 140)),
    ]);

    /// <summary>
    /// Builds under an offset root and inspects the result before stepping; only the connection
    /// check needs a step.
    /// </summary>
    [Fact]
    public void Parts_become_nested_bodies_joined_to_their_parents()
    {
        using var h = new Harness();
        var root = h.Runtime.CreateObject("person");
        root.Transform.Position = new Vector3(1, 2, 3);

        var doll = RagdollBuilder.Build(root, Spine(), TestLayers.Limb);

        Assert.Same(root, doll.Bodies[0].GameObject);
        // Bodies follow the order of the parts. The root body keeps its object's own name,
        // "person", yet is still looked up by its part name, "pelvis".
        Assert.Equal(["person", "chest", "head", "shin"], doll.Bodies.Select(b => b.GameObject.Name));
        Assert.Same(doll.Body("chest").Transform, doll.Body("head").Transform.Parent);
        // Offsets add up along the parents: 2 + 0 for the pelvis + 0.3 for the chest + 0.35 for
        // the head = 2.65.
        Assert.True(Vector3.Distance(new Vector3(1, 2.65f, 3), doll.Body("head").Transform.Position) < 1e-5f);
        Assert.All(doll.Bodies, b => Assert.Equal(TestLayers.Limb, b.GameObject.Layer));
        Assert.Equal([12f, 18, 5, 4], doll.Bodies.Select(b => b.Mass));
        Assert.Equal(0.4f, doll.Body("chest").GameObject.GetComponent<CapsuleCollider>()!.Height);

        // The root has no joint, so each joint sits one index below its body: Joints[0] belongs to
        // the chest, which is Bodies[1].
        var spine = Assert.IsType<CharacterJoint>(doll.Joints[0]);
        Assert.Same(doll.Body("pelvis"), spine.ConnectedBody);
        Assert.Equal((new Vector3(0, -0.15f, 0), Vector3.UnitY, 25f, -15f, 10f),
            (spine.Anchor, spine.Axis, spine.SwingLimit, spine.LowTwistLimit, spine.HighTwistLimit));
        // The head passes its own twist axis; the chest passes none and gets UnitY above.
        Assert.Equal(Vector3.UnitZ, Assert.IsType<CharacterJoint>(doll.Joints[1]).Axis);
        var knee = Assert.IsType<HingeJoint>(doll.Joints[2]);
        Assert.Same(doll.Body("pelvis"), knee.ConnectedBody);
        Assert.Equal((true, 0f, 140f), (knee.UseLimits, knee.MinAngle, knee.MaxAngle));

        h.Runtime.Steps(1);
        Assert.All(doll.Joints, j => Assert.True(j.IsConnected));
        Assert.Throws<ArgumentException>(() => doll.Body("tail"));
    }

    /// <summary>
    /// Each row holds one defect. In the fifth row "hand" does exist but is listed after "arm", so
    /// a parent has to come before its children.
    /// </summary>
    public static TheoryData<string, RagdollPart[]> BrokenRigs
    {
        get
        {
            var box = RagdollShape.Box(Vector3.One);
            var joint = RagdollJointDefinition.BallAndSocket(Vector3.Zero, 30, -10, 10);
            var root = new RagdollPart("root", null, Vector3.Zero, box, 1);
            return new()
            {
                { "at least its root", [] },
                { "is the root", [root with { Parent = "root" }] },
                { "is the root", [root with { Joint = joint }] },
                { "'arm' needs a parent", [root, new("arm", null, Vector3.Zero, box, 1, joint)] },
                { "'arm' needs a parent", [root, new("arm", "hand", Vector3.Zero, box, 1, joint), new("hand", "root", Vector3.Zero, box, 1, joint)] },
                { "'arm' needs a parent", [root, new("arm", "torso", Vector3.Zero, box, 1, joint)] },
                { "'arm' needs a joint", [root, new("arm", "root", Vector3.Zero, box, 1)] },
                { "Two parts are named 'arm'", [root, new("arm", "root", Vector3.Zero, box, 1, joint), new("arm", "root", Vector3.Zero, box, 1, joint)] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BrokenRigs))]
    public void A_rig_that_cannot_hang_together_is_refused_with_the_reason(string reason, RagdollPart[] parts)
    {
        var error = Assert.Throws<ArgumentException>(() => new RagdollRig(parts));
        Assert.Contains(reason, error.Message);
    }
}

using System.Numerics;

namespace Engine.Physics.Ragdolls;

/// <summary>
/// A person's ragdoll of about 65 kg and 1.6 m from heel to crown: one torso box, a head
/// sphere and two capsules per limb. Ball and socket joints at the neck, shoulders and hips,
/// hinges at the elbows (bending forward) and knees (bending backward). It faces +z; the torso's
/// centre is the root.
/// </summary>
public static class HumanoidRagdoll
{
    public static RagdollRig TenBody { get; } = new(TenBodyParts());

    private static IEnumerable<RagdollPart> TenBodyParts()
    {
        yield return new("torso", null, Vector3.Zero, RagdollShape.Box(new Vector3(0.34f, 0.5f, 0.2f)), 30);
        yield return new("head", "torso", new Vector3(0, 0.42f, 0), RagdollShape.Sphere(0.12f), 5,
            RagdollJointSpec.BallAndSocket(new Vector3(0, -0.17f, 0), swingLimit: 30, lowTwistLimit: -40, highTwistLimit: 40));

        foreach (var (side, x) in new[] { ("left", -1f), ("right", 1f) })
        {
            yield return new(side + "UpperArm", "torso", new Vector3(x * 0.22f, 0.1f, 0), RagdollShape.Capsule(0.05f, 0.3f), 2.5f,
                RagdollJointSpec.BallAndSocket(new Vector3(0, 0.15f, 0), swingLimit: 80, lowTwistLimit: -40, highTwistLimit: 40));
            yield return new(side + "Forearm", side + "UpperArm", new Vector3(0, -0.3f, 0), RagdollShape.Capsule(0.045f, 0.28f), 1.5f,
                RagdollJointSpec.Hinge(new Vector3(0, 0.14f, 0), Vector3.UnitX, minAngle: -140, maxAngle: 0));
            yield return new(side + "Thigh", "torso", new Vector3(x * 0.09f, -0.47f, 0), RagdollShape.Capsule(0.07f, 0.4f), 7,
                RagdollJointSpec.BallAndSocket(new Vector3(0, 0.2f, 0), swingLimit: 60, lowTwistLimit: -20, highTwistLimit: 20));
            yield return new(side + "Shin", side + "Thigh", new Vector3(0, -0.42f, 0), RagdollShape.Capsule(0.06f, 0.4f), 4,
                RagdollJointSpec.Hinge(new Vector3(0, 0.21f, 0), Vector3.UnitX, minAngle: 0, maxAngle: 140));
        }
    }
}

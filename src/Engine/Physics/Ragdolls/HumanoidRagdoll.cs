using System.Numerics;
using Engine.Animation;

namespace Engine.Physics.Ragdolls;

/// <summary>
/// A person's ragdoll on the bones of its <see cref="Skeleton"/>: eleven bodies sized from the
/// skeleton's bind pose. A box for the pelvis (on the hips) and one for the trunk (on the spine,
/// reaching to the neck), a sphere for the head and a capsule per upper and lower limb, the
/// forearms reaching into the hands and the shins down to the soles. Ball and socket joints at the
/// spine, neck, shoulders and hips; hinges at the elbows (bending forward) and knees (bending
/// backward). Bones without a body follow their parents.
/// </summary>
public static class HumanoidRagdoll
{
    /// <summary>The bones that carry a body, in the rig's order: every bone after its parent part.</summary>
    public static IReadOnlyList<HumanBone> Bones { get; } =
    [
        HumanBone.Hips, HumanBone.Spine, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.RightUpperArm, HumanBone.RightLowerArm,
        HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg,
    ];

    // Shares of the whole mass; the forearms and shins carry the hands and feet.
    private const float PelvisShare = 0.16f, TrunkShare = 0.30f, HeadShare = 0.08f;
    private const float UpperArmShare = 0.03f, LowerArmShare = 0.025f, UpperLegShare = 0.10f, LowerLegShare = 0.075f;

    // Limb radii as fractions of the standing height.
    private const float UpperArmRadius = 0.033f, LowerArmRadius = 0.029f, UpperLegRadius = 0.043f, LowerLegRadius = 0.036f;

    // Limbs lose their swing to a little drag. A body lying on the floor keeps rocking gently on its
    // round parts (the solver feeds it), so it is let fall asleep once every part is nearly still
    // for a moment: slower than half a metre and three radians a second for 0.6 s.
    private const float LimbDrag = 0.05f;
    private const float LimbAngularDrag = 1.5f;
    private const float RestSpeed = 0.5f, RestTurnRate = 3f, RestTime = 0.6f;

    // Limits with a little give: a limb that the floor presses against its limit does not chatter.
    private const float LimitGive = 0.01f;

    /// <summary>
    /// Puts one rigid body with its collider on each ragdoll bone of the skeleton (hips/pelvis, spine,
    /// head, upper and lower arms, upper and lower legs), joined by the joints above, all kinematic to
    /// begin with, on the given physics layer, with the given total mass shared out by a fixed table,
    /// and bodies of one ragdoll never colliding with each other. Bones without a body (hands, feet,
    /// toes, neck, shoulders) follow their parent. Returns the ragdoll (its bodies and joints).
    /// </summary>
    public static Ragdoll AddTo(Skeleton skeleton, int layer, float totalMass = 65f)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var rig = Rig(skeleton, totalMass);
        var objects = new GameObject[Bones.Count];
        for (int i = 0; i < objects.Length; i++)
            objects[i] = skeleton.GetBoneTransform(Bones[i])!.GameObject;
        var ragdoll = RagdollBuilder.Build(rig, objects, layer);
        ragdoll.SetKinematic(true);
        return ragdoll;
    }

    /// <summary>The rig table for a skeleton: parts named after their bones, in <see cref="Bones"/>' order.</summary>
    public static RagdollRig Rig(Skeleton skeleton, float totalMass = 65f)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (!(totalMass > 0) || !float.IsFinite(totalMass))
            throw new ArgumentOutOfRangeException(nameof(totalMass), totalMass, "A ragdoll needs a positive mass.");
        var bind = new BindPose(skeleton);
        float h = skeleton.Height > 0 ? skeleton.Height : 1.6f;
        float m = totalMass;

        var parts = new List<RagdollPart>(Bones.Count);

        // Pelvis: from below the hip joints to the spine. A limb's joint must lie at least the limb's
        // radius inside its parent's faces, or a body resting on that face would press the limb into
        // the floor against its joint and jitter for ever; so the pelvis reaches a thigh's radius
        // past the hip joints, and the trunk stops an arm's radius short of the shoulders.
        var leg = bind.In(HumanBone.Hips, HumanBone.LeftUpperLeg);
        float legClearance = 1.1f * UpperLegRadius * h;
        float spineY = bind.In(HumanBone.Hips, HumanBone.Spine).Y;
        float bottom = leg.Y - legClearance;
        var pelvisSize = new Vector3(2 * (MathF.Abs(leg.X) + legClearance), spineY - bottom, 0.11f * h);
        parts.Add(new(nameof(HumanBone.Hips), null, Vector3.Zero,
            RagdollShape.Box(pelvisSize, new Vector3(0, (spineY + bottom) / 2, 0)), PelvisShare * m));

        // Trunk: from the spine to the base of the neck, as wide as the shoulder joints.
        float neckY = bind.In(HumanBone.Spine, HumanBone.Neck).Y;
        float shoulderX = MathF.Abs(bind.In(HumanBone.Spine, HumanBone.LeftUpperArm).X);
        var trunkSize = new Vector3(2 * (shoulderX - 1.1f * UpperArmRadius * h), neckY, 0.12f * h);
        parts.Add(Part(bind, HumanBone.Spine, HumanBone.Hips, RagdollShape.Box(trunkSize, new Vector3(0, neckY / 2, 0)), TrunkShare * m,
            RagdollJointDefinition.BallAndSocket(Vector3.Zero, swingLimit: 25, lowTwistLimit: -20, highTwistLimit: 20)));

        // Head: a ball round the skull, jointed at the top of the neck.
        var crown = skeleton.GetBoneTip(HumanBone.Head);
        parts.Add(Part(bind, HumanBone.Head, HumanBone.Spine, RagdollShape.Sphere(0.55f * crown.Length(), crown * 0.5f), HeadShare * m,
            RagdollJointDefinition.BallAndSocket(Vector3.Zero, swingLimit: 35, lowTwistLimit: -40, highTwistLimit: 40)));

        foreach (bool right in (ReadOnlySpan<bool>)[false, true])
        {
            var upperArm = right ? HumanBone.RightUpperArm : HumanBone.LeftUpperArm;
            var lowerArm = right ? HumanBone.RightLowerArm : HumanBone.LeftLowerArm;
            var hand = right ? HumanBone.RightHand : HumanBone.LeftHand;
            parts.Add(Part(bind, upperArm, HumanBone.Spine, Limb(skeleton.GetBoneTip(upperArm), 0, UpperArmRadius * h), UpperArmShare * m,
                RagdollJointDefinition.BallAndSocket(Vector3.Zero, swingLimit: 80, lowTwistLimit: -30, highTwistLimit: 30)));
            parts.Add(Part(bind, lowerArm, upperArm, Limb(skeleton.GetBoneTip(lowerArm), 0.6f * skeleton.GetBoneTip(hand).Length(), LowerArmRadius * h), LowerArmShare * m,
                RagdollJointDefinition.Hinge(Vector3.Zero, Vector3.UnitX, minAngle: -140, maxAngle: 0)));
        }
        foreach (bool right in (ReadOnlySpan<bool>)[false, true])
        {
            var upperLeg = right ? HumanBone.RightUpperLeg : HumanBone.LeftUpperLeg;
            var lowerLeg = right ? HumanBone.RightLowerLeg : HumanBone.LeftLowerLeg;
            var foot = right ? HumanBone.RightFoot : HumanBone.LeftFoot;
            parts.Add(Part(bind, upperLeg, HumanBone.Hips, Limb(skeleton.GetBoneTip(upperLeg), 0, UpperLegRadius * h), UpperLegShare * m,
                RagdollJointDefinition.BallAndSocket(Vector3.Zero, swingLimit: 60, lowTwistLimit: -15, highTwistLimit: 15)));
            parts.Add(Part(bind, lowerLeg, upperLeg, Limb(skeleton.GetBoneTip(lowerLeg), MathF.Abs(skeleton.GetBoneTip(foot).Y), LowerLegRadius * h), LowerLegShare * m,
                RagdollJointDefinition.Hinge(Vector3.Zero, Vector3.UnitX, minAngle: 0, maxAngle: 140)));
        }
        return new RagdollRig(parts)
        {
            Drag = LimbDrag,
            AngularDrag = LimbAngularDrag,
            SleepThreshold = RestSpeed,
            SleepAngularThreshold = RestTurnRate,
            SleepTime = RestTime,
            LimitSoftness = LimitGive,
        };
    }

    private static RagdollPart Part(BindPose bind, HumanBone bone, HumanBone parent, RagdollShape shape, float mass, RagdollJointDefinition joint)
    {
        var (position, rotation) = bind.Relative(parent, bone);
        return new RagdollPart(bone.ToString(), parent.ToString(), position, shape, mass, joint) { Rotation = rotation };
    }

    /// <summary>A capsule from the joint along the bone to its tip and <paramref name="beyond"/> further, its caps round the ends.</summary>
    private static RagdollShape Limb(Vector3 tip, float beyond, float radius)
    {
        float length = tip.Length();
        if (length < 1e-5f)
            throw new ArgumentException("A limb bone needs a tip away from its joint.", nameof(tip));
        float reach = length + beyond;
        var centre = tip / length * (reach * 0.5f);
        return RagdollShape.Capsule(radius, reach + radius, centre);
    }

    /// <summary>The skeleton's bones in their bind pose, in the model root's space.</summary>
    private sealed class BindPose
    {
        private readonly Vector3[] positions = new Vector3[HumanBones.Count];
        private readonly Quaternion[] rotations = new Quaternion[HumanBones.Count];

        public BindPose(Skeleton skeleton)
        {
            for (int i = 0; i < HumanBones.Count; i++)
            {
                var bone = (HumanBone)i;
                if (skeleton.GetBoneTransform(bone) == null)
                {
                    if (Bones.Contains(bone) || bone is HumanBone.Neck or HumanBone.Chest or HumanBone.LeftShoulder or HumanBone.RightShoulder)
                        throw new ArgumentException($"The skeleton has no {bone} bone.", nameof(skeleton));
                    continue;
                }
                var position = skeleton.GetRestPosition(bone);
                var rotation = skeleton.GetRestRotation(bone);
                if (HumanBones.GetParent(bone) is { } parent)
                {
                    position = positions[(int)parent] + Vector3.Transform(position, rotations[(int)parent]);
                    rotation = rotations[(int)parent] * rotation;
                }
                positions[i] = position;
                rotations[i] = Quaternion.Normalize(rotation);
            }
        }

        /// <summary>Where <paramref name="bone"/>'s joint lies in <paramref name="space"/>'s bone space.</summary>
        public Vector3 In(HumanBone space, HumanBone bone) =>
            Vector3.Transform(positions[(int)bone] - positions[(int)space], Quaternion.Inverse(rotations[(int)space]));

        /// <summary><paramref name="bone"/>'s pose in <paramref name="parent"/>'s bone space.</summary>
        public (Vector3 Position, Quaternion Rotation) Relative(HumanBone parent, HumanBone bone) =>
            (In(parent, bone), Quaternion.Normalize(Quaternion.Inverse(rotations[(int)parent]) * rotations[(int)bone]));
    }
}

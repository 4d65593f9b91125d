/*
 * Creates the bone objects of a humanoid figure from a standing height and a set of proportions,
 * and binds them to a skeleton on the model root. Build works outwards from the hips, because a
 * child bone needs the transform that Add returned for its parent. Add receives a position
 * relative to the parent and a tip in the bone's own space; where a limb continues, the tip
 * repeats the next joint's position. Lengths are fractions multiplied by the height, so one set of
 * proportions serves figures of different sizes.
 */
using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Body proportions as fractions of the standing height. The defaults are an ordinary adult build;
/// the clip library is posed for them, so large changes make hands and feet miss the ground.
/// </summary>
public sealed record HumanoidProportions
{
    public static HumanoidProportions Default { get; } = new();

    /// <summary>
    /// The upright chain starts here and sums to the full height: 0.53 + 0.06 + 0.12 + 0.13 + 0.05
    /// + 0.11 = 1. Changing one of these lengths alone moves the top of the head away from the
    /// requested height.
    /// </summary>
    public float HipHeight { get; init; } = 0.53f;
    public float SpineLength { get; init; } = 0.06f;
    public float ChestLength { get; init; } = 0.12f;
    public float NeckBase { get; init; } = 0.13f;
    public float NeckLength { get; init; } = 0.05f;
    public float HeadLength { get; init; } = 0.11f;
    /// <summary>
    /// Measured up from the chest joint, not from the ground: by default the shoulder sits at 0.53
    /// + 0.06 + 0.12 + 0.105 = 0.815 of the height.
    /// </summary>
    public float ShoulderHeight { get; init; } = 0.105f;
    public float ShoulderInset { get; init; } = 0.025f;
    public float ShoulderWidth { get; init; } = 0.09f;
    public float UpperArm { get; init; } = 0.17f;
    public float LowerArm { get; init; } = 0.15f;
    public float Hand { get; init; } = 0.08f;
    public float HipWidth { get; init; } = 0.055f;
    public float HipDrop { get; init; } = 0.03f;
    public float UpperLeg { get; init; } = 0.22f;
    public float LowerLeg { get; init; } = 0.235f;
    public float AnkleToGround { get; init; } = 0.035f;
    public float FootLength { get; init; } = 0.09f;
    public float ToesLength { get; init; } = 0.05f;
}

/// <summary>Builds a humanoid bone hierarchy, standing on the model root's origin and facing +z.</summary>
public static class HumanoidRig
{
    /// <summary>Creates the bone objects under <paramref name="modelRoot"/> and a <see cref="Skeleton"/> on it.</summary>
    public static Skeleton Build(GameObject modelRoot, float height = 1.6f, HumanoidProportions? proportions = null)
    {
        // The negated test also rejects NaN, for which a plain "height <= 0" would be false.
        if (!(height > 0))
            throw new ArgumentOutOfRangeException(nameof(height), height, "A figure needs a positive height.");
        var p = proportions ?? HumanoidProportions.Default;
        float h = height;
        // A skeleton already on the root is reused, and the binds below overwrite its entries.
        var skeleton = modelRoot.GetComponent<Skeleton>() ?? modelRoot.AddComponent<Skeleton>();
        skeleton.Height = h;

        // Rest rotations are identity: a clip's local rotations are then plain bends from standing.
        var hips = Add(skeleton, HumanBone.Hips, modelRoot.Transform, new(0, p.HipHeight * h, 0), new(0, p.SpineLength * h, 0));
        var spine = Add(skeleton, HumanBone.Spine, hips, new(0, p.SpineLength * h, 0), new(0, p.ChestLength * h, 0));
        var chest = Add(skeleton, HumanBone.Chest, spine, new(0, p.ChestLength * h, 0), new(0, p.NeckBase * h, 0));
        var neck = Add(skeleton, HumanBone.Neck, chest, new(0, p.NeckBase * h, 0), new(0, p.NeckLength * h, 0));
        Add(skeleton, HumanBone.Head, neck, new(0, p.NeckLength * h, 0), new(0, p.HeadLength * h, 0));

        for (int side = 0; side < 2; side++)
        {
            bool right = side == 1;
            // Left is negative x and right is positive x; only sideways offsets take this sign, so
            // both halves mirror each other.
            float s = right ? 1 : -1;
            var shoulder = Add(skeleton, right ? HumanBone.RightShoulder : HumanBone.LeftShoulder, chest,
                new(s * p.ShoulderInset * h, p.ShoulderHeight * h, 0), new(s * p.ShoulderWidth * h, 0, 0));
            var upperArm = Add(skeleton, right ? HumanBone.RightUpperArm : HumanBone.LeftUpperArm, shoulder,
                new(s * p.ShoulderWidth * h, 0, 0), new(0, -p.UpperArm * h, 0));
            var lowerArm = Add(skeleton, right ? HumanBone.RightLowerArm : HumanBone.LeftLowerArm, upperArm,
                new(0, -p.UpperArm * h, 0), new(0, -p.LowerArm * h, 0));
            Add(skeleton, right ? HumanBone.RightHand : HumanBone.LeftHand, lowerArm,
                new(0, -p.LowerArm * h, 0), new(0, -p.Hand * h, 0));

            // Legs hang from the hips, beside and below that joint: at 1.6 m the defaults give x =
            // ±0.088 and y = -0.048.
            var upperLeg = Add(skeleton, right ? HumanBone.RightUpperLeg : HumanBone.LeftUpperLeg, hips,
                new(s * p.HipWidth * h, -p.HipDrop * h, 0), new(0, -p.UpperLeg * h, 0));
            var lowerLeg = Add(skeleton, right ? HumanBone.RightLowerLeg : HumanBone.LeftLowerLeg, upperLeg,
                new(0, -p.UpperLeg * h, 0), new(0, -p.LowerLeg * h, 0));
            var foot = Add(skeleton, right ? HumanBone.RightFoot : HumanBone.LeftFoot, lowerLeg,
                new(0, -p.LowerLeg * h, 0), new(0, -p.AnkleToGround * h, p.FootLength * h));
            Add(skeleton, right ? HumanBone.RightToes : HumanBone.LeftToes, foot,
                new(0, -p.AnkleToGround * h, p.FootLength * h), new(0, 0, p.ToesLength * h));
        }
        return skeleton;
    }

    private static Transform Add(Skeleton skeleton, HumanBone bone, Transform parent, Vector3 position, Vector3 tip)
    {
        var go = skeleton.Runtime.CreateObject(bone.ToString(), parent);
        go.Transform.LocalPosition = position;
        // Bind records the transform's current local pose as the rest pose, so the position has to
        // be set before this call.
        skeleton.Bind(bone, go.Transform, tip);
        return go.Transform;
    }
}

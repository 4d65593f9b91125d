namespace Engine.Animation;

/// <summary>The bones of a humanoid figure, parents before their children.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    LeftToes,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    RightToes,
}

/// <summary>Facts about the humanoid bone set that do not depend on a particular figure.</summary>
public static class HumanBones
{
    public const int Count = (int)HumanBone.RightToes + 1;

    private static readonly HumanBone[] Parents =
    [
        HumanBone.Hips, // the hips have no parent bone; they hang under the model root
        HumanBone.Hips,
        HumanBone.Spine,
        HumanBone.Chest,
        HumanBone.Neck,
        HumanBone.Chest,
        HumanBone.LeftShoulder,
        HumanBone.LeftUpperArm,
        HumanBone.LeftLowerArm,
        HumanBone.Chest,
        HumanBone.RightShoulder,
        HumanBone.RightUpperArm,
        HumanBone.RightLowerArm,
        HumanBone.Hips,
        HumanBone.LeftUpperLeg,
        HumanBone.LeftLowerLeg,
        HumanBone.LeftFoot,
        HumanBone.Hips,
        HumanBone.RightUpperLeg,
        HumanBone.RightLowerLeg,
        HumanBone.RightFoot,
    ];

    /// <summary>The parent bone, or null for the hips.</summary>
    public static HumanBone? GetParent(HumanBone bone) => bone == HumanBone.Hips ? null : Parents[(int)bone];

    /// <summary>The same bone on the other side of the body; centre bones map to themselves.</summary>
    public static HumanBone Mirror(HumanBone bone) => bone switch
    {
        >= HumanBone.LeftShoulder and <= HumanBone.LeftHand => bone + 4,
        >= HumanBone.RightShoulder and <= HumanBone.RightHand => bone - 4,
        >= HumanBone.LeftUpperLeg and <= HumanBone.LeftToes => bone + 4,
        >= HumanBone.RightUpperLeg and <= HumanBone.RightToes => bone - 4,
        _ => bone,
    };
}

using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The bone transforms of one humanoid figure, with the rest pose they were bound in. Sits on the
/// figure's model root; the animator finds it there and writes its poses through it.
/// </summary>
public sealed class Skeleton : Component
{
    private readonly Transform?[] bones = new Transform?[HumanBones.Count];
    private readonly Quaternion[] restRotations = new Quaternion[HumanBones.Count];
    private readonly Vector3[] restPositions = new Vector3[HumanBones.Count];
    private readonly Vector3[] tips = new Vector3[HumanBones.Count];

    /// <summary>Standing height of the figure in metres.</summary>
    public float Height { get; set; }

    /// <summary>The hips' rest height above the model root: the unit of a pose's root offset.</summary>
    public float HipHeight
    {
        get
        {
            float y = restPositions[(int)HumanBone.Hips].Y;
            return y > 0 ? y : 1f;
        }
    }

    /// <summary>Binds a bone; its current local pose becomes its rest pose.</summary>
    /// <param name="tip">Where the bone ends, in its own space (the next joint, or the end of a hand, foot or head).</param>
    public void Bind(HumanBone bone, Transform transform, Vector3 tip = default)
    {
        bones[(int)bone] = transform;
        restRotations[(int)bone] = transform.LocalRotation;
        restPositions[(int)bone] = transform.LocalPosition;
        tips[(int)bone] = tip;
    }

    public Transform? GetBoneTransform(HumanBone bone) => bones[(int)bone];

    public Quaternion GetRestRotation(HumanBone bone) => restRotations[(int)bone];

    public Vector3 GetRestPosition(HumanBone bone) => restPositions[(int)bone];

    /// <summary>The bone's far end in its own space, for drawing a limb from joint to tip.</summary>
    public Vector3 GetBoneTip(HumanBone bone) => tips[(int)bone];

    /// <summary>Writes a pose to the bones.</summary>
    public void ApplyPose(Pose pose)
    {
        var rotations = pose.Rotations;
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone == null)
                continue;
            var rotation = restRotations[i] * rotations[i];
            if (i == (int)HumanBone.Hips)
                bone.SetLocalPositionAndRotation(restPositions[i] + pose.RootOffset * HipHeight, rotation);
            else
                bone.LocalRotation = rotation;
        }
    }

    /// <summary>Reads the bones' current local pose back into a pose (the inverse of <see cref="ApplyPose"/>).</summary>
    public void CapturePose(Pose pose)
    {
        pose.Reset();
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone == null)
                continue;
            pose[(HumanBone)i] = Quaternion.Normalize(Quaternion.Inverse(restRotations[i]) * bone.LocalRotation);
            if (i == (int)HumanBone.Hips)
                pose.RootOffset = (bone.LocalPosition - restPositions[i]) / HipHeight;
        }
    }
}

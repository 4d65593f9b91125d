using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// One humanoid pose: a local rotation per bone, relative to the bone's rest rotation, and the
/// hips' offset from their rest position. The offset is measured in hip heights of the figure, so
/// one clip fits every figure size.
/// </summary>
public sealed class Pose
{
    private readonly Quaternion[] rotations = new Quaternion[HumanBones.Count];

    public Pose() => Reset();

    /// <summary>Hips offset from rest in the model root's space, in units of the rest hip height.</summary>
    public Vector3 RootOffset { get; set; }

    public Quaternion this[HumanBone bone]
    {
        get => rotations[(int)bone];
        set => rotations[(int)bone] = value;
    }

    public ReadOnlySpan<Quaternion> Rotations => rotations;

    /// <summary>Back to the rest pose.</summary>
    public void Reset()
    {
        Array.Fill(rotations, Quaternion.Identity);
        RootOffset = Vector3.Zero;
    }

    /// <summary>Sets a bone's rotation from Euler angles in degrees (z, then x, then y).</summary>
    public void Set(HumanBone bone, float x, float y = 0, float z = 0) => rotations[(int)bone] = Euler.ToQuaternion(x, y, z);

    /// <summary>
    /// Sets a left bone and its right twin mirrored: the same bend about x, the twist and the
    /// sideways swing flipped, so one set of numbers moves both sides the same way.
    /// </summary>
    public void SetMirrored(HumanBone left, float x, float y = 0, float z = 0)
    {
        rotations[(int)left] = Euler.ToQuaternion(x, y, z);
        rotations[(int)HumanBones.Mirror(left)] = Euler.ToQuaternion(x, -y, -z);
    }

    /// <summary>
    /// Sets a bone from angles written for the left side; on the right side the twist and the
    /// sideways swing are flipped.
    /// </summary>
    public void SetSide(HumanBone bone, bool right, float x, float y = 0, float z = 0) =>
        rotations[(int)bone] = right ? Euler.ToQuaternion(x, -y, -z) : Euler.ToQuaternion(x, y, z);

    public void CopyFrom(Pose other)
    {
        other.rotations.AsSpan().CopyTo(rotations);
        RootOffset = other.RootOffset;
    }

    /// <summary>Moves this pose towards <paramref name="other"/> by <paramref name="t"/> (0 keeps this pose).</summary>
    public void BlendTowards(Pose other, float t)
    {
        if (t <= 0)
            return;
        if (t >= 1)
        {
            CopyFrom(other);
            return;
        }
        for (int i = 0; i < rotations.Length; i++)
            rotations[i] = Quaternion.Slerp(rotations[i], other.rotations[i], t);
        RootOffset = Vector3.Lerp(RootOffset, other.RootOffset, t);
    }

    /// <summary>Like <see cref="BlendTowards"/> for the bones a mask lets through; the root goes with the hips.</summary>
    internal void BlendTowards(Pose other, float t, BoneMask mask)
    {
        if (t <= 0)
            return;
        for (int i = 0; i < rotations.Length; i++)
        {
            if (mask.Includes((HumanBone)i))
                rotations[i] = Quaternion.Slerp(rotations[i], other.rotations[i], t);
        }
        if (mask.Includes(HumanBone.Hips))
            RootOffset = Vector3.Lerp(RootOffset, other.RootOffset, t);
    }
}

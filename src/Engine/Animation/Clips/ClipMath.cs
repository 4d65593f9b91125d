using System.Numerics;

namespace Engine.Animation.Clips;

/// <summary>
/// The default build in figure heights, and the small amount of geometry procedural clips need:
/// where joints are, two-bone reaching and shortest-arc aiming. Angles are degrees.
/// </summary>
public static class Body
{
    private static readonly HumanoidProportions P = HumanoidProportions.Default;

    public static readonly float HipY = P.HipHeight;
    public static readonly float HipDrop = P.HipDrop;
    public static readonly float HipWidth = P.HipWidth;
    public static readonly float Thigh = P.UpperLeg;
    public static readonly float Shin = P.LowerLeg;
    public static readonly float Spine = P.SpineLength;
    public static readonly float Chest = P.ChestLength;
    public static readonly float ShoulderUp = P.ShoulderHeight;
    public static readonly float UpperArm = P.UpperArm;
    public static readonly float LowerArm = P.LowerArm;

    /// <summary>Ankle height above the ground with the foot flat.</summary>
    public static readonly float AnkleY = P.HipHeight - P.HipDrop - P.UpperLeg - P.LowerLeg;

    public const float Deg = MathF.PI / 180f;

    /// <summary>Places the hips: absolute height, forward and sideways shift, in figure heights.</summary>
    public static void Hips(Pose pose, float height, float forward = 0, float side = 0) =>
        pose.RootOffset = new Vector3(side, height - HipY, forward) / HipY;

    /// <summary>
    /// Reach of a two-bone limb in its bending plane. <paramref name="dz"/>, <paramref name="dy"/>:
    /// from the root joint to the target. Returns the upper bone's swing (0 hangs straight down,
    /// positive swings the end backwards) and the lower bone's bend relative to the upper one.
    /// Knees bend forward (the joint ahead of the line), elbows backward.
    /// </summary>
    public static (float Upper, float Lower) Reach(float dz, float dy, float a, float b, bool jointForward)
    {
        float length = Math.Clamp(MathF.Sqrt(dz * dz + dy * dy), MathF.Abs(a - b) + 1e-4f, a + b - 1e-4f);
        float line = MathF.Atan2(-dz, -dy);
        float atRoot = MathF.Acos(Math.Clamp((a * a + length * length - b * b) / (2 * a * length), -1, 1));
        float bend = MathF.PI - MathF.Acos(Math.Clamp((a * a + b * b - length * length) / (2 * a * b), -1, 1));
        return jointForward
            ? ((line - atRoot) / Deg, bend / Deg)
            : ((line + atRoot) / Deg, -bend / Deg);
    }

    /// <summary>The hip joint (z, y) for hips at (z, y) pitched forward by <paramref name="pitch"/>.</summary>
    public static Vector2 HipJoint(float hipsZ, float hipsY, float pitch) =>
        new(hipsZ - HipDrop * MathF.Sin(pitch * Deg), hipsY - HipDrop * MathF.Cos(pitch * Deg));

    /// <summary>
    /// Puts a leg's ankle at (z, y) in the model's side view, the foot at a world pitch (0 flat,
    /// positive toes down). <paramref name="hipsPitch"/> is the hips' forward pitch; outward swings the
    /// leg away from the body's middle.
    /// </summary>
    public static void PlantLeg(Pose pose, bool right, Vector2 hipJoint, float ankleZ, float ankleY, float hipsPitch,
        float footPitch = 0, float outward = 0, float twist = 0)
    {
        var (upper, lower) = Reach(ankleZ - hipJoint.X, ankleY - hipJoint.Y, Thigh, Shin, jointForward: true);
        Leg(pose, right, upper - hipsPitch, lower, footPitch - upper - lower, outward, twist);
    }

    /// <summary>
    /// A leg by joint angles: thigh swing (negative forward), knee bend, foot (positive toes down),
    /// outward swing, and a turn about the vertical written for the left leg (positive turns its toes in).
    /// </summary>
    public static void Leg(Pose pose, bool right, float thigh, float knee, float foot, float outward = 0, float twist = 0)
    {
        pose.SetSide(right ? HumanBone.RightUpperLeg : HumanBone.LeftUpperLeg, right, thigh, twist, -outward);
        pose.SetSide(right ? HumanBone.RightLowerLeg : HumanBone.LeftLowerLeg, right, knee);
        pose.SetSide(right ? HumanBone.RightFoot : HumanBone.LeftFoot, right, foot);
    }

    /// <summary>
    /// Aims an upper arm along a direction in the chest's space, written for the left arm (negative
    /// x is outwards) and mirrored for the right; then bends the elbow (positive bends it). A positive
    /// twist turns the arm inwards, so a bent elbow brings the hand towards the body.
    /// </summary>
    public static void Arm(Pose pose, bool right, Vector3 direction, float elbow, float twist = 0)
    {
        if (right)
            direction.X = -direction.X;
        var aim = FromTo(-Vector3.UnitY, Vector3.Normalize(direction), right ? -Vector3.UnitZ : Vector3.UnitZ);
        if (twist != 0)
            aim *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, (right ? -twist : twist) * Deg);
        pose[right ? HumanBone.RightUpperArm : HumanBone.LeftUpperArm] = aim;
        pose.SetSide(right ? HumanBone.RightLowerArm : HumanBone.LeftLowerArm, right, -elbow);
    }

    /// <summary>An arm swung in the side view only: swing like a leg's (negative forward), elbow bend positive.</summary>
    public static void ArmSwing(Pose pose, bool right, float swing, float elbow, float outward = 0)
    {
        pose.SetSide(right ? HumanBone.RightUpperArm : HumanBone.LeftUpperArm, right, swing, 0, -outward);
        pose.SetSide(right ? HumanBone.RightLowerArm : HumanBone.LeftLowerArm, right, -elbow);
    }

    /// <summary>A unit direction from a swing in the side view and an outward lean, for <see cref="Arm"/>.</summary>
    public static Vector3 Direction(float swing, float outward)
    {
        float s = swing * Deg;
        float o = outward * Deg;
        return new Vector3(-MathF.Sin(o), -MathF.Cos(s) * MathF.Cos(o), -MathF.Sin(s) * MathF.Cos(o));
    }

    /// <summary>Shortest rotation from one unit vector to another; half-turns go about <paramref name="fallbackAxis"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to, Vector3 fallbackAxis)
    {
        float d = Vector3.Dot(from, to);
        if (d < -0.9999f)
            return Quaternion.CreateFromAxisAngle(fallbackAxis, MathF.PI);
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis, 1 + d));
    }

    public static float Wave(float t, float period, float phase = 0) => MathF.Sin(2 * MathF.PI * (t / period + phase));

    public static float Cos(float t, float period, float phase = 0) => MathF.Cos(2 * MathF.PI * (t / period + phase));

    /// <summary>0 before <paramref name="start"/>, 1 after <paramref name="end"/>, eased between.</summary>
    public static float Ramp(float t, float start, float end)
    {
        float x = Math.Clamp((t - start) / (end - start), 0, 1);
        return x * x * (3 - 2 * x);
    }

    public static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The fractional part, in [0, 1).</summary>
    public static float Frac(float x) => x - MathF.Floor(x);
}

/// <summary>
/// Hand-placed key poses, eased from one to the next. Built once; sampling only reads the stored
/// poses, so it neither allocates nor minds being shared by figures on several runtimes.
/// </summary>
public sealed class KeyPoses
{
    private readonly float[] times;
    private readonly Pose[] poses;
    private readonly float length;
    private readonly bool loop;

    /// <param name="length">For a loop, the time at which the first key comes round again.</param>
    public KeyPoses(float length, bool loop, params (float Time, Action<Pose> Build)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("At least one key is needed.", nameof(keys));
        this.length = length;
        this.loop = loop;
        times = new float[keys.Length];
        poses = new Pose[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0 && keys[i].Time <= keys[i - 1].Time)
                throw new ArgumentException("Key times must increase.", nameof(keys));
            times[i] = keys[i].Time;
            poses[i] = new Pose();
            keys[i].Build(poses[i]);
        }
    }

    public void Sample(float t, Pose output)
    {
        var (from, to, w) = Segment(t);
        output.CopyFrom(from);
        output.BlendTowards(to, w);
    }

    /// <summary>Samples and copies only the listed bones into <paramref name="output"/>.</summary>
    public void SampleBones(float t, Pose output, ReadOnlySpan<HumanBone> bones)
    {
        var (from, to, w) = Segment(t);
        foreach (var bone in bones)
            output[bone] = Quaternion.Slerp(from[bone], to[bone], w);
    }

    /// <summary>The two keys around <paramref name="t"/> and the eased weight of the second.</summary>
    private (Pose From, Pose To, float Weight) Segment(float t)
    {
        int n = times.Length;
        if (n == 1 || (!loop && t <= times[0]))
            return (poses[0], poses[0], 0);
        if (!loop && t >= times[n - 1])
            return (poses[n - 1], poses[n - 1], 0);
        if (t >= times[n - 1] || t < times[0])
        {
            // Between the last key and the first one's return.
            float from = times[n - 1];
            if (t < times[0])
                t += length;
            return (poses[n - 1], poses[0], Body.Smooth((t - from) / (times[0] + length - from)));
        }
        int i = 0;
        while (t >= times[i + 1])
            i++;
        return (poses[i], poses[i + 1], Body.Smooth((t - times[i]) / (times[i + 1] - times[i])));
    }
}

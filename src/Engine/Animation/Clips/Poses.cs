using System.Numerics;
using static Engine.Animation.Clips.Body;

namespace Engine.Animation.Clips;

/// <summary>
/// The pose functions behind the clip library, in figure heights and degrees, for building more
/// clips on: each writes every bone it cares about; the rest stay at rest.
/// </summary>
public static class Poses
{
    public const float CrawlLength = 1.2f;

    // ---- standing ----

    /// <summary>Both feet planted at <paramref name="ankleLeft"/> and its mirror, hips where given.</summary>
    public static void Stance(Pose p, Vector3 hips, float pitch, float roll, Vector3 ankleLeft, Vector3 ankleRight,
        float footLeft = 0, float footRight = 0, float turnOut = 6, float yaw = 0)
    {
        StanceLeg(p, false, hips, pitch, roll, ankleLeft, footLeft, turnOut, yaw);
        StanceLeg(p, true, hips, pitch, roll, ankleRight, footRight, turnOut, yaw);
    }

    /// <param name="yaw">The hips' turn, taken out again so the foot stays where it was put.</param>
    public static void StanceLeg(Pose p, bool right, Vector3 hips, float pitch, float roll, Vector3 ankle, float footPitch, float turnOut = 6, float yaw = 0)
    {
        var joint = HipJoint(hips.Z, hips.Y, pitch);
        float side = right ? 1 : -1;
        float jointX = hips.X + side * HipWidth;
        float dy = ankle.Y - joint.Y;
        float dx = ankle.X - jointX;
        float outward = MathF.Atan2(side * dx, -dy) / Deg + (right ? -roll : roll);
        // The leg leans out of the side view; reach with its length in the leaning plane.
        float drop = -MathF.Sqrt(dy * dy + dx * dx);
        var (upper, lower) = Reach(ankle.Z - joint.X, drop, Thigh, Shin, jointForward: true);
        Leg(p, right, upper - pitch, lower, footPitch - upper - lower, outward, -turnOut + (right ? yaw : -yaw));
        // Toes stay on the ground when the heel lifts.
        p.SetSide(right ? HumanBone.RightToes : HumanBone.LeftToes, right, -Math.Max(footPitch, 0) * 0.9f);
    }

    public static void Idle(float t, Pose p) => Idle(t, p, 0);

    /// <summary>Breathing, a slow weight shift and a look around; 4 s.</summary>
    public static void Idle(float t, Pose p, float lean)
    {
        float breath = Wave(t, 2);
        float sway = Wave(t, 4);
        var hips = new Vector3(0.012f * sway, HipY - 0.014f, 0);
        float roll = 1.5f * sway - 3 * lean;
        Hips(p, hips.Y, hips.Z, hips.X);
        float yaw = 2 * Wave(t, 4, 0.25f);
        p.Set(HumanBone.Hips, 1, yaw, roll);
        Stance(p, hips, 1, roll, new(-0.07f, AnkleY, 0.005f), new(0.07f, AnkleY, -0.005f), yaw: yaw);

        p.Set(HumanBone.Spine, 1 + 0.6f * breath, 0, -1.2f * sway - 2 * lean);
        p.Set(HumanBone.Chest, 1.2f * breath, -1.5f * Wave(t, 4, 0.25f), -1f * sway - 2 * lean);
        p.Set(HumanBone.Neck, 2, 0, 0);
        p.Set(HumanBone.Head, -3 - 1.2f * breath, 9 * Wave(t, 4, 0.1f), 1.5f * sway + 5 * lean);
        p.SetMirrored(HumanBone.LeftShoulder, 0, 0, -1.2f * breath);
        ArmSwing(p, false, 2 + 2 * Wave(t, 4, 0.3f), 12 + 2 * breath, 7 + 1.5f * breath + 3 * lean);
        ArmSwing(p, true, 2 - 2 * Wave(t, 4, 0.3f), 12 + 2 * breath, 7 + 1.5f * breath - 3 * lean);
        p.SetMirrored(HumanBone.LeftHand, -5, 0, 4);
    }

    // ---- walking ----

    /// <summary>One cycle of walking: left heel strikes at 0, right at half the cycle.</summary>
    public readonly record struct Gait(float Cycle, float Range, float Lift, float Bob, float ArmSwing, float Lean, bool Backwards, float Pitch);

    /// <summary>
    /// A gait for a ground speed in metres per second for a 1.6 m figure: quicker steps as it
    /// speeds up, as far as a leg reaches. The stance takes <see cref="Duty"/> of the cycle.
    /// </summary>
    public static Gait GaitFor(float speed, float lean, bool backwards)
    {
        float v = MathF.Max(speed, 0.1f);
        float k = Math.Clamp(v / 1.5f, 0.2f, 1.4f);
        float cycle = Math.Clamp(1.1f - 0.24f * v, 0.55f, 1.1f);
        float range = Duty * v * cycle / 1.6f;
        return new Gait(cycle, range, 0.035f + 0.02f * k, 0.01f * k, 24 * k, lean, backwards, backwards ? 1 : 3 + 3 * k);
    }

    public const float Duty = 0.58f;

    public static void Walk(float t, Pose p, in Gait g)
    {
        float phase = t / g.Cycle;
        if (g.Backwards)
            phase = 1 - phase; // walking backwards is walking played in reverse
        float cyc = 2 * MathF.PI * phase;
        float k = g.ArmSwing / 24;

        float hipsY = HipY - 0.03f - 0.012f * k + g.Bob * MathF.Cos(2 * cyc - 2 * MathF.PI * 0.6f);
        float hipsX = -0.012f * MathF.Cos(cyc - 2 * MathF.PI * 0.3f);
        var hips = new Vector3(hipsX, hipsY, 0);
        float yaw = 5 * k * MathF.Cos(cyc);
        float roll = -6 * g.Lean + 2 * MathF.Cos(cyc - 2 * MathF.PI * 0.3f);
        Hips(p, hipsY, 0, hipsX);
        p.Set(HumanBone.Hips, g.Pitch, yaw, roll);

        Foot(Frac(phase), g, out var left, out float leftPitch);
        Foot(Frac(phase + 0.5f), g, out var right, out float rightPitch);
        left.X = -0.07f;
        right.X = 0.07f;
        StanceLeg(p, false, hips, g.Pitch, roll, left, leftPitch, 4, yaw);
        StanceLeg(p, true, hips, g.Pitch, roll, right, rightPitch, 4, yaw);

        p.Set(HumanBone.Spine, 1, -2.5f * k * MathF.Cos(cyc), -3 * g.Lean);
        p.Set(HumanBone.Chest, 1 + k, -5 * k * MathF.Cos(cyc), -3 * g.Lean);
        p.Set(HumanBone.Neck, 0);
        float bodyPitch = g.Pitch + 2 + k;
        p.Set(HumanBone.Head, -0.7f * bodyPitch + 2 * MathF.Cos(2 * cyc), 2.5f * k * MathF.Cos(cyc), 9 * g.Lean);

        float swing = g.ArmSwing * MathF.Cos(cyc);
        ArmSwing(p, false, swing, 18 + 14 * k * (1 - MathF.Cos(cyc)) / 2, 8 + 4 * g.Lean);
        ArmSwing(p, true, -swing, 18 + 14 * k * (1 + MathF.Cos(cyc)) / 2, 8 - 4 * g.Lean);
        p.SetMirrored(HumanBone.LeftHand, -5, 0, 4);
    }

    /// <summary>Ankle path in the side view: flat on the ground moving back, then a lifted swing forward.</summary>
    private static void Foot(float u, in Gait g, out Vector3 ankle, out float pitch)
    {
        float half = g.Range / 2;
        if (u < Duty)
        {
            float s = u / Duty;
            float z = half - g.Range * s;
            float heel = -12 * (1 - Ramp(s, 0, 0.2f));
            float toeOff = 28 * Ramp(s, 0.7f, 1);
            pitch = heel + toeOff;
            ankle = new Vector3(0, AnkleY + 0.09f * MathF.Sin(Math.Max(pitch, 0) * Deg), z);
        }
        else
        {
            float s = (u - Duty) / (1 - Duty);
            float z = -half + g.Range * Smooth(s);
            pitch = Lerp(28, -12, Smooth(s * 1.3f));
            float y = AnkleY + 0.09f * MathF.Sin(28 * Deg) * (1 - Smooth(s * 2)) + g.Lift * MathF.Sin(MathF.PI * s);
            ankle = new Vector3(0, y, z);
        }
    }

    // ---- crawling ----

    private const float CrawlPitch = 82;
    private const float CrawlArch = -3;

    /// <summary>On hands and knees, diagonal pairs moving together: left hand with right knee.</summary>
    public static void Crawl(float t, Pose p) => Crawl(t, p, 0);

    /// <param name="squash">How much lower the hips sit, in figure heights; the limbs bend to suit.</param>
    public static void Crawl(float t, Pose p, float squash)
    {
        float phase = t / CrawlLength;
        float cyc = 2 * MathF.PI * phase;
        float hipsY = 0.262f - squash + 0.006f * MathF.Cos(2 * cyc);
        Hips(p, hipsY, 0, 0.008f * MathF.Sin(cyc));
        float yaw = 4 * MathF.Cos(cyc);
        p.Set(HumanBone.Hips, CrawlPitch, yaw, 3 * MathF.Sin(cyc));
        p.Set(HumanBone.Spine, CrawlArch, -2 * MathF.Cos(cyc), 0);
        p.Set(HumanBone.Chest, CrawlArch, -3 * MathF.Cos(cyc), -2 * MathF.Sin(cyc));
        p.Set(HumanBone.Neck, -28);
        p.Set(HumanBone.Head, -24, 5 * MathF.Sin(cyc), 0);

        var shoulder = ShoulderJoint(hipsY, CrawlPitch, CrawlArch, CrawlArch);
        float chestPitch = CrawlPitch + 2 * CrawlArch;
        CrawlHand(p, false, Frac(phase), shoulder, chestPitch);
        CrawlHand(p, true, Frac(phase + 0.5f), shoulder, chestPitch);
        var hip = HipJoint(0, hipsY, CrawlPitch);
        CrawlKnee(p, false, Frac(phase + 0.5f), hip);
        CrawlKnee(p, true, Frac(phase), hip);
    }

    /// <summary>(z, y) of the shoulder joints for a torso pitched and arched by the given angles.</summary>
    public static Vector2 ShoulderJoint(float hipsY, float hipsPitch, float spine, float chest)
    {
        float a = hipsPitch * Deg;
        float b = (hipsPitch + spine) * Deg;
        float c = (hipsPitch + spine + chest) * Deg;
        return new Vector2(
            Spine * MathF.Sin(a) + Chest * MathF.Sin(b) + ShoulderUp * MathF.Sin(c),
            hipsY + Spine * MathF.Cos(a) + Chest * MathF.Cos(b) + ShoulderUp * MathF.Cos(c));
    }

    private static void CrawlHand(Pose p, bool right, float u, Vector2 shoulder, float chestPitch)
    {
        const float stride = 0.1f;
        GroundStep(u, stride, 0.045f, out float dz, out float lift);
        float z = shoulder.X + 0.02f + dz;
        PlantArm(p, right, shoulder, z, 0.03f + lift, chestPitch, 10, -70 - 25 * lift / 0.045f);
    }

    /// <summary>Reaches a wrist to (z, y) from a shoulder, elbows bending backwards, the hand at a world swing.</summary>
    public static void PlantArm(Pose p, bool right, Vector2 shoulder, float z, float y, float chestPitch, float outward, float handSwing)
    {
        var (upper, lower) = Reach(z - shoulder.X, y - shoulder.Y, UpperArm, LowerArm, jointForward: false);
        p.SetSide(right ? HumanBone.RightUpperArm : HumanBone.LeftUpperArm, right, upper - chestPitch, 0, -outward);
        p.SetSide(right ? HumanBone.RightLowerArm : HumanBone.LeftLowerArm, right, lower);
        p.SetSide(right ? HumanBone.RightHand : HumanBone.LeftHand, right, handSwing - upper - lower);
    }

    private static void CrawlKnee(Pose p, bool right, float u, Vector2 hip)
    {
        const float stride = 0.1f;
        GroundStep(u, stride, 0.03f, out float dz, out float lift);
        KneelLeg(p, right, hip, hip.X - 0.015f + dz, 0.035f + lift, CrawlPitch, 96, 140);
    }

    /// <summary>A knee at (z, y), the shin lying back at a world swing, the foot's top towards the ground.</summary>
    public static void KneelLeg(Pose p, bool right, Vector2 hip, float kneeZ, float kneeY, float hipsPitch, float shinSwing, float footSwing, float outward = 4)
    {
        float thigh = MathF.Atan2(-(kneeZ - hip.X), -(kneeY - hip.Y)) / Deg;
        Leg(p, right, thigh - hipsPitch, shinSwing - thigh, footSwing - shinSwing, outward);
        p.SetSide(right ? HumanBone.RightToes : HumanBone.LeftToes, right, 20);
    }

    /// <summary>A limb's ground step: planted and moving back for most of the cycle, then lifted forward.</summary>
    private static void GroundStep(float u, float stride, float height, out float dz, out float lift)
    {
        const float duty = 0.65f;
        if (u < duty)
        {
            dz = stride / 2 - stride * (u / duty);
            lift = 0;
        }
        else
        {
            float s = (u - duty) / (1 - duty);
            dz = -stride / 2 + stride * Smooth(s);
            lift = height * MathF.Sin(MathF.PI * s);
        }
    }

    // ---- lying ----

    /// <summary>Flat on the back, face up; the hips a little behind the origin so a get-up ends over the feet.</summary>
    public static void LyingOnBack(Pose p)
    {
        Hips(p, 0.075f, -0.2f);
        p.Set(HumanBone.Hips, -88);
        p.Set(HumanBone.Spine, -2);
        p.Set(HumanBone.Neck, 4);
        p.Set(HumanBone.Head, 6, 15);
        ArmSwing(p, false, 6, 15, 25);
        ArmSwing(p, true, -4, 25, 32);
        Leg(p, false, -4, 6, 20, 8);
        Leg(p, true, 0, 4, 25, 4);
    }

    /// <summary>Face down, the head turned to one side, hands by the head.</summary>
    public static void LyingOnBelly(Pose p)
    {
        Hips(p, 0.075f, -0.1f);
        p.Set(HumanBone.Hips, 88);
        p.Set(HumanBone.Spine, -2);
        p.Set(HumanBone.Neck, -10);
        p.Set(HumanBone.Head, -10, 60);
        // Hands on the ground by the head, elbows out: the push-up starts from here.
        var shoulder = ShoulderJoint(0.075f, 88, -2, 0);
        PlantArm(p, false, shoulder, shoulder.X + 0.04f, 0.03f, 86, 50, -85);
        PlantArm(p, true, shoulder, shoulder.X + 0.02f, 0.03f, 86, 45, -85);
        Leg(p, false, 2, 10, 70, 8);
        Leg(p, true, -2, 18, 65, 5);
    }
}

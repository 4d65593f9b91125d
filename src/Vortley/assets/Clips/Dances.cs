using System.Numerics;
using Engine.Animation;
using Engine.Animation.Clips;
using static Engine.Animation.Clips.Body;
using static Engine.Animation.Clips.Poses;

namespace Velmora.Vortley;

/// <summary>The win dances at 120 beats per minute, eight beats (4 s) to a loop; the hits land on the beats.</summary>
internal static class Dances
{
    public const float Beat = 0.5f;
    public const float Length = 8 * Beat;

    private static readonly HumanBone[] ArmBones =
    [
        HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand,
    ];

    // ---- Dance 1: bounce on every beat, disco points, one arm then the other ----

    private static readonly KeyPoses DiscoArms = new(Length, true,
        (0 * Beat, p => Disco(p, right: true, up: true)),
        (1 * Beat, p => Disco(p, right: true, up: false)),
        (2 * Beat, p => Disco(p, right: true, up: true)),
        (3 * Beat, p => Disco(p, right: true, up: false)),
        (4 * Beat, p => Disco(p, right: false, up: true)),
        (5 * Beat, p => Disco(p, right: false, up: false)),
        (6 * Beat, p => Disco(p, right: false, up: true)),
        (7 * Beat, p => Disco(p, right: false, up: false)));

    /// <summary>The pointing arm up and out, or down across the body; the other hand on the hip.</summary>
    private static void Disco(Pose p, bool right, bool up)
    {
        if (up)
            Arm(p, right, new(-0.55f, 0.8f, 0.25f), 4);
        else
            Arm(p, right, new(0.4f, -0.7f, 0.6f), 12, twist: 10);
        Arm(p, !right, new(-0.7f, -0.6f, -0.35f), 110, twist: 85);
        p.SetSide(right ? HumanBone.RightHand : HumanBone.LeftHand, right, 0, 0, up ? -10 : 10);
        p.SetSide(!right ? HumanBone.RightHand : HumanBone.LeftHand, !right, 30);
        p.SetSide(right ? HumanBone.RightShoulder : HumanBone.LeftShoulder, right, 0, 0, up ? -10 : 0);
    }

    public static void Dance1(float t, Pose p)
    {
        float b = t / Beat;
        float down = 0.5f + 0.5f * MathF.Cos(2 * MathF.PI * b); // 1 on the beat
        float sway = MathF.Sin(MathF.PI * b);
        // Lean towards the pointing arm: right for the first four beats, left for the rest.
        float side = Math.Clamp(1.6f * MathF.Cos(MathF.PI * (t - 2 * Beat) / (4 * Beat)), -1, 1);
        var hips = new Vector3(0.028f * sway, HipY - 0.035f - 0.045f * down, 0);
        float roll = 6 * sway;
        Hips(p, hips.Y, hips.Z, hips.X);
        float yaw = 10 * MathF.Sin(MathF.PI * b / 2);
        p.Set(HumanBone.Hips, 5, yaw, roll);
        Stance(p, hips, 5, roll, new(-0.11f, AnkleY, 0), new(0.11f, AnkleY, 0), turnOut: 14, yaw: yaw);
        p.Set(HumanBone.Spine, 2 + 3 * down, 0, -4 * sway);
        p.Set(HumanBone.Chest, 2, -8 * MathF.Sin(MathF.PI * b / 2), -3 * sway - 5 * side);
        p.Set(HumanBone.Neck, 0);
        p.Set(HumanBone.Head, -6 + 10 * down, 12 * side, 6 * sway);
        DiscoArms.SampleBones(t, p, ArmBones);
    }

    // ---- Dance 2: step-touch from side to side, clapping, then hands up waving ----

    private static readonly KeyPoses ClapAndWave = new(Length, true,
        (0 * Beat, Clap),
        (1 * Beat, Open),
        (2 * Beat, Clap),
        (3 * Beat, Open),
        (4 * Beat, p => HandsUp(p, towardsRight: true)),
        (5 * Beat, p => HandsUp(p, towardsRight: false)),
        (6 * Beat, p => HandsUp(p, towardsRight: true)),
        (7 * Beat, p => HandsUp(p, towardsRight: false)));

    private static void Clap(Pose p)
    {
        Arm(p, false, new(-0.35f, -0.25f, 1), 80, twist: 60);
        Arm(p, true, new(-0.35f, -0.25f, 1), 80, twist: 60);
        p.SetMirrored(HumanBone.LeftHand, 0, 0, -30);
    }

    private static void Open(Pose p)
    {
        Arm(p, false, new(-0.75f, -0.45f, 0.35f), 25);
        Arm(p, true, new(-0.75f, -0.45f, 0.35f), 25);
        p.SetMirrored(HumanBone.LeftHand, 0, 0, 15);
    }

    private static void HandsUp(Pose p, bool towardsRight)
    {
        // Written for the left arm: +x leans it towards the figure's right, so the right arm gets -x.
        float lean = towardsRight ? 0.45f : -0.45f;
        Arm(p, false, new(-0.2f + lean, 1, 0.1f), 10);
        Arm(p, true, new(-0.2f - lean, 1, 0.1f), 10);
        p.SetMirrored(HumanBone.LeftHand, 0, 0, towardsRight ? 15 : -15);
        p.SetMirrored(HumanBone.LeftShoulder, 0, 0, -12);
    }

    // Feet and hips at each beat of the four-beat step-touch: step right, touch left, step left, close right.
    private static readonly float[] LeftX = [-0.05f, -0.05f, 0.1f, -0.05f];
    private static readonly float[] RightX = [0.05f, 0.2f, 0.2f, 0.2f];
    private static readonly float[] HipsX = [0, 0.075f, 0.15f, 0.075f];

    public static void Dance2(float t, Pose p)
    {
        float b = t / Beat;
        int beat = (int)MathF.Floor(b) & 3;
        int next = (beat + 1) & 3;
        float s = Smooth(Frac(b));
        float down = 0.5f + 0.5f * MathF.Cos(2 * MathF.PI * b);
        bool leftMoves = beat is 1 or 2;
        float lift = 0.05f * MathF.Sin(MathF.PI * Frac(b));

        float hipsX = Lerp(HipsX[beat], HipsX[next], s);
        var hips = new Vector3(hipsX, HipY - 0.03f - 0.035f * down, 0);
        float heading = MathF.Cos(MathF.PI * (b - 1) / 2); // travelling right, then back left
        float roll = 5 * MathF.Sin(MathF.PI * b);
        Hips(p, hips.Y, hips.Z, hips.X);
        float yaw = -8 * MathF.Sin(MathF.PI * b / 2);
        p.Set(HumanBone.Hips, 4, yaw, roll);

        var left = new Vector3(Lerp(LeftX[beat], LeftX[next], s), AnkleY + (leftMoves ? lift : 0), 0);
        var right = new Vector3(Lerp(RightX[beat], RightX[next], s), AnkleY + (leftMoves ? 0 : lift), 0);
        // The touching foot rests on its toes.
        float leftToes = 30 * Smooth(1 - MathF.Abs(b % 4 - 2));
        left.Y += 0.09f * MathF.Sin(leftToes * Deg);
        StanceLeg(p, false, hips, 4, roll, left, leftToes, 10, yaw);
        StanceLeg(p, true, hips, 4, roll, right, 0, 10, yaw);

        // The body sways with the waving arms in the second half.
        float waving = Ramp(b, 3.6f, 4.2f) * (1 - Ramp(b, 7.6f, 8));
        float armsLean = waving * MathF.Cos(MathF.PI * (b - 4));
        p.Set(HumanBone.Spine, 2 + 2 * down, 6 * heading, -0.6f * roll);
        p.Set(HumanBone.Chest, Lerp(3, -4, waving), 0, -6 * armsLean);
        p.Set(HumanBone.Neck, 0);
        p.Set(HumanBone.Head, -5 + 8 * down, -10 * MathF.Sin(MathF.PI * b / 2), 8 * armsLean);
        ClapAndWave.SampleBones(t, p, ArmBones);
    }
}

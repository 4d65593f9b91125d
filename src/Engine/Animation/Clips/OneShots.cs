/*
 * Builds key poses for play-once moves (stumbling, rising, landing, diving) and computes one
 * looping pose for falling. Each factory passes KeyPoses a list of times and builders, and the
 * constructor runs the builders at once, each on a new Pose, so sampling only blends. A bone left
 * out of a key therefore does not keep its angle from the key before. Key times must increase, and
 * the blend eases to a halt at each key. Sequences begin or end on shared poses such as Crawl(0),
 * Idle(0) or Drop(0), so they join up with those motions.
 */
using System.Numerics;
using static Engine.Animation.Clips.Body;
using static Engine.Animation.Clips.Poses;

namespace Engine.Animation.Clips;

/// <summary>Clips that play once: falls, landings and getting up, built from key poses.</summary>
internal static class OneShots
{
    /// <summary>
    /// At 1.5 m/s the cycle comes to 1.1 - 0.24 * 1.5 = 0.74 s. Stumble takes the walk at 0.3 of
    /// it, where the left foot is flat on the ground and the right is in mid-swing.
    /// </summary>
    private static readonly Gait StumbleGait = GaitFor(1.5f, 0, false);

    /// <summary>
    /// Time of the last key in RiseFromKnees, counted from its start.
    /// </summary>
    public const float RiseLength = 1.45f;
    /// <summary>
    /// The 0.9 is when GetUpFromBelly reaches hands and knees and RiseFromKnees takes over, so the
    /// whole lasts 0.9 + 1.45 = 2.35 s. GetUpFromBelly repeats that 0.9 in its crawl key and its
    /// call, and all three must change together.
    /// </summary>
    public const float BellyLength = 0.9f + RiseLength;

    /// <summary>
    /// The key at 0.56 is the crawl with the hips 0.035 lower, at 0.262 - 0.035 + 0.006 = 0.233.
    /// The last key lifts them to 0.268, so the body gives on impact and then settles into the pose
    /// Crawl has at time 0.
    /// </summary>
    public static KeyPoses Stumble() => new(0.9f, false,
        (0f, p => Walk(0.3f * StumbleGait.Cycle, p, StumbleGait)),
        (0.16f, p =>
        {
            Hips(p, 0.47f, 0.05f);
            p.Set(HumanBone.Hips, 28);
            p.Set(HumanBone.Spine, 8);
            p.Set(HumanBone.Chest, 4);
            p.Set(HumanBone.Neck, -12);
            p.Set(HumanBone.Head, -22);
            Arm(p, false, new(-0.35f, 0.25f, 1), 20);
            Arm(p, true, new(-0.25f, 0.45f, 1), 30);
            // Thigh angles are relative to the hips. With the hips pitched 28, the left thigh
            // points 28 + 40 = 68 degrees back and the right 28 - 38 = -10, slightly forward.
            Leg(p, false, 40, 75, 30);
            Leg(p, true, -38, 25, 5);
        }
    ),
        (0.36f, p =>
        {
            Hips(p, 0.36f, 0.12f);
            p.Set(HumanBone.Hips, 58);
            p.Set(HumanBone.Spine, 4);
            p.Set(HumanBone.Neck, -22);
            p.Set(HumanBone.Head, -26);
            Arm(p, false, new(-0.3f, -0.35f, 1), 12);
            Arm(p, true, new(-0.3f, -0.25f, 1), 12);
            Leg(p, false, -5, 85, 40);
            Leg(p, true, -50, 80, 20);
        }
    ),
        (0.56f, p => Crawl(0, p, 0.035f)),
        (0.9f, p => Crawl(0, p)));

    /// <summary>The steps from hands and knees up to standing, starting at <paramref name="start"/>.</summary>
    private static (float, Action<Pose>)[] RiseFromKnees(float start) =>
    [
        (start + 0.35f, p =>
        {
            // Sitting back onto the knees, hands coming off the ground.
            Hips(p, 0.27f, -0.1f);
            p.Set(HumanBone.Hips, 45);
            p.Set(HumanBone.Spine, -4);
            p.Set(HumanBone.Neck, -20);
            p.Set(HumanBone.Head, -15);
            // Repeats the height, shift and pitch given to the hips above, but in another order:
            // Hips takes height then forward, HipJoint forward then height. If the two disagree,
            // the knees miss their targets. The same pitch goes to KneelLeg, which subtracts it
            // from the thigh.
            var hip = HipJoint(-0.1f, 0.27f, 45);
            // Shin 96 and foot 140 are world angles, the same ones Crawl uses, so the lower legs
            // keep lying back as the body lifts off the hands. The foot bone itself gets 140 - 96
            // = 44.
            KneelLeg(p, false, hip, -0.045f, 0.035f, 45, 96, 140);
            KneelLeg(p, true, hip, -0.045f, 0.035f, 45, 96, 140);
            Arm(p, false, new(-0.2f, -0.8f, 0.55f), 25);
            Arm(p, true, new(-0.2f, -0.8f, 0.55f), 25);
        }),
        (start + 0.58f, p =>
        {
            // Kneeling upright.
            Hips(p, 0.285f, -0.05f);
            p.Set(HumanBone.Hips, 6);
            p.Set(HumanBone.Spine, 2);
            p.Set(HumanBone.Head, -4);
            var hip = HipJoint(-0.05f, 0.285f, 6);
            KneelLeg(p, false, hip, -0.045f, 0.035f, 6, 96, 140);
            KneelLeg(p, true, hip, -0.045f, 0.035f, 6, 96, 140);
            ArmSwing(p, false, -8, 25, 14);
            ArmSwing(p, true, -8, 25, 14);
        }),
        (start + 0.72f, p =>
        {
            // The front knee comes up first, the foot trailing behind it clear of the ground...
            Hips(p, 0.29f, -0.05f);
            p.Set(HumanBone.Hips, 9);
            p.Set(HumanBone.Spine, 4);
            p.Set(HumanBone.Head, -6);
            var hip = HipJoint(-0.05f, 0.29f, 9);
            // Set by joint angles because this foot touches nothing. The thigh ends at 9 - 80 =
            // -71, nearly level in front, and the shin at -71 + 165 = 94, folded back under it.
            Leg(p, false, -80, 165, 40, 6);
            KneelLeg(p, true, hip, -0.06f, 0.035f, 9, 96, 140);
            Arm(p, false, new(-0.15f, -0.85f, 0.45f), 30);
            ArmSwing(p, true, -9, 25, 15);
        }),
        (start + 0.84f, p =>
        {
            // ...then swings forward under it.
            Hips(p, 0.3f, -0.05f);
            p.Set(HumanBone.Hips, 10);
            p.Set(HumanBone.Spine, 5);
            p.Set(HumanBone.Head, -8);
            var hip = HipJoint(-0.05f, 0.3f, 10);
            // The angles add up to a level foot ready to be planted in the next key: 10 - 80 + 125
            // - 55 = 0. A change to the hips' pitch, thigh or knee has to be made up in the foot
            // angle.
            Leg(p, false, -80, 125, -55, 6);
            KneelLeg(p, true, hip, -0.065f, 0.035f, 10, 96, 140);
            Arm(p, false, new(-0.12f, -0.75f, 0.6f), 40);
            ArmSwing(p, true, -10, 25, 15);
        }),
        (start + 0.97f, p =>
        {
            // One foot forward.
            Hips(p, 0.3f, -0.04f);
            p.Set(HumanBone.Hips, 12);
            p.Set(HumanBone.Spine, 6);
            p.Set(HumanBone.Head, -10);
            var hip = HipJoint(-0.04f, 0.3f, 12);
            PlantLeg(p, false, hip, 0.14f, AnkleY, 12);
            KneelLeg(p, true, hip, -0.07f, 0.035f, 12, 110, 80); // toes tucked under, ready to push
            Arm(p, false, new(-0.1f, -0.7f, 0.7f), 45);
            ArmSwing(p, true, -10, 25, 16);
        }),
        (start + 1.17f, p =>
        {
            // Pushing up over the front foot.
            Hips(p, 0.43f, 0.06f);
            p.Set(HumanBone.Hips, 22);
            p.Set(HumanBone.Spine, 4);
            p.Set(HumanBone.Head, -14);
            var hip = HipJoint(0.06f, 0.43f, 22);
            PlantLeg(p, false, hip, 0.1f, AnkleY, 22);
            PlantLeg(p, true, hip, -0.16f, AnkleY + 0.04f, 22, 38);
            // PlantLeg leaves the toes alone, so they are bent back here to stay near the ground
            // under the lifted heel: 38 - 34 = 4 degrees. StanceLeg does the same with 0.9 of the
            // foot's pitch.
            p.Set(HumanBone.RightToes, -34);
            ArmSwing(p, false, -20, 30, 14);
            ArmSwing(p, true, 10, 25, 14);
        }),
        (start + RiseLength, p => Idle(0, p)),
    ];

    /// <summary>
    /// RiseFromKnees has no key at its own start; its first comes 0.35 later. The caller supplies
    /// the hands-and-knees pose at that time, as here at 0.
    /// </summary>
    public static KeyPoses StandUp() => new(RiseLength, false, [(0f, p => Crawl(0, p)), .. RiseFromKnees(0)]);

    public static KeyPoses GetUpFromBelly() => new(BellyLength, false,
    [
        (0f, LyingOnBelly),
        (0.22f, p =>
        {
            // Hands planted beside the shoulders, elbows high.
            LyingOnBelly(p);
            // Replaces the head angles LyingOnBelly has just set, bringing the turn from 60 down
            // to 20, so it must come after that call.
            p.Set(HumanBone.Head, -14, 20);
            // Takes the same torso angles as LyingOnBelly, since the torso has not moved yet. The
            // 86 passed to PlantArm is their sum, 88 - 2 + 0, which it subtracts to make the upper
            // arm relative to the chest.
            var shoulder = ShoulderJoint(0.075f, 88, -2, 0);
            PlantArm(p, false, shoulder, shoulder.X - 0.03f, 0.03f, 86, 30, -80);
            PlantArm(p, true, shoulder, shoulder.X - 0.03f, 0.03f, 86, 30, -80);
        }),
        (0.5f, p =>
        {
            // Push-up: chest off the ground on straight arms.
            Hips(p, 0.11f, -0.05f);
            p.Set(HumanBone.Hips, 72);
            p.Set(HumanBone.Spine, -10);
            p.Set(HumanBone.Chest, -8);
            p.Set(HumanBone.Neck, -18);
            p.Set(HumanBone.Head, -18);
            // The torso angles set above, repeated; their sum, 72 - 10 - 8 = 54, is the chest
            // pitch for PlantArm. The wrists are aimed just ahead of the shoulders at height 0.03.
            var shoulder = ShoulderJoint(0.11f, 72, -10, -8);
            PlantArm(p, false, shoulder, shoulder.X + 0.02f, 0.03f, 54, 14, -70);
            PlantArm(p, true, shoulder, shoulder.X + 0.02f, 0.03f, 54, 14, -70);
            Leg(p, false, 16, 8, 70, 6);
            Leg(p, true, 14, 14, 65, 4);
        }),
        (0.9f, p => Crawl(0, p)),
        .. RiseFromKnees(0.9f),
    ]);

    public static KeyPoses GetUpFromBack() => new(2.4f, false,
        (0f, LyingOnBack),
        (0.55f, p =>
        {
            // Sitting up, legs out in front.
            Hips(p, 0.1f, -0.2f);
            p.Set(HumanBone.Hips, -25);
            p.Set(HumanBone.Spine, 26);
            p.Set(HumanBone.Chest, 14);
            p.Set(HumanBone.Neck, 4);
            Arm(p, false, new(-0.25f, -0.35f, 1), 12);
            Arm(p, true, new(-0.25f, -0.35f, 1), 12);
            // The hips lean back 25, so the thigh lies at -25 - 63 = -88, almost level in front.
            Leg(p, false, -63, 8, 10, 6);
            Leg(p, true, -65, 12, 8, 6);
        }
    ),
        (1.05f, p =>
        {
            // Knees pulled up, feet flat, reaching forward.
            Hips(p, 0.08f, -0.18f);
            p.Set(HumanBone.Hips, -6);
            p.Set(HumanBone.Spine, 26);
            p.Set(HumanBone.Chest, 18);
            p.Set(HumanBone.Neck, -6);
            p.Set(HumanBone.Head, -10);
            var hip = HipJoint(-0.18f, 0.08f, -6);
            // Both ankles go to z = 0, and the next two keys keep them there while the hips move
            // forward from -0.18 to -0.01, so the body comes up over its feet.
            PlantLeg(p, false, hip, 0.0f, AnkleY, -6, 0, 6);
            PlantLeg(p, true, hip, 0.0f, AnkleY, -6, 0, 6);
            Arm(p, false, new(-0.15f, -0.15f, 1), 15);
            Arm(p, true, new(-0.15f, -0.15f, 1), 15);
        }
    ),
        (1.55f, p =>
        {
            // Squatting over the feet.
            Hips(p, 0.25f, -0.03f);
            p.Set(HumanBone.Hips, 34);
            p.Set(HumanBone.Spine, 12);
            p.Set(HumanBone.Chest, 6);
            p.Set(HumanBone.Neck, -20);
            p.Set(HumanBone.Head, -22);
            // Stance wants the hips as (side, height, forward), the values given to Hips above in
            // a different order. It works out the leg angles from them, so a mismatch lifts or
            // sinks the feet.
            var hips = new Vector3(0, 0.25f, -0.03f);
            Stance(p, hips, 34, 0, new(-0.08f, AnkleY, 0), new(0.08f, AnkleY, 0));
            Arm(p, false, new(-0.2f, -0.1f, 1), 20);
            Arm(p, true, new(-0.2f, -0.1f, 1), 20);
        }
    ),
        (2.0f, p =>
        {
            var hips = new Vector3(0, 0.43f, -0.01f);
            Hips(p, hips.Y, hips.Z);
            p.Set(HumanBone.Hips, 16);
            p.Set(HumanBone.Spine, 4);
            p.Set(HumanBone.Head, -10);
            Stance(p, hips, 16, 0, new(-0.075f, AnkleY, 0), new(0.075f, AnkleY, 0));
            ArmSwing(p, false, -15, 20, 14);
            ArmSwing(p, true, -15, 20, 14);
        }
    ),
        (2.4f, p => Idle(0, p)));

    /// <summary>From the drop's pose into a deep landing crouch, then up to standing.</summary>
    public static KeyPoses Land() => new(1.2f, false,
        (0f, p => Airborne.Drop(0, p)),
        (0.15f, p => Crouch(p, 0.3f, 36, new(-0.5f, -0.1f, 0.85f))),
        (0.4f, p => Crouch(p, 0.29f, 40, new(-0.45f, -0.7f, 0.55f))),
        (0.78f, p =>
        {
            var hips = new Vector3(0, 0.45f, 0);
            Hips(p, hips.Y);
            p.Set(HumanBone.Hips, 14);
            p.Set(HumanBone.Spine, 3);
            p.Set(HumanBone.Head, -8);
            Stance(p, hips, 14, 0, new(-0.09f, AnkleY, 0.02f), new(0.09f, AnkleY, 0.02f));
            ArmSwing(p, false, -12, 22, 16);
            ArmSwing(p, true, -12, 22, 16);
        }
    ),
        (1.2f, p => Idle(0, p)));

    /// <summary>
    /// Poses both landing crouches with the feet 0.2 apart. Height and pitch each go to the hips
    /// and to Stance, which bends the legs to keep the ankles in place whatever the crouch's depth.
    /// Neck and head take back most of the forward lean: at pitch 36 the head ends at 36 + 10 + 8 -
    /// 18 - 26 = 10 degrees.
    /// </summary>
    private static void Crouch(Pose p, float height, float pitch, Vector3 arms)
    {
        var hips = new Vector3(0, height, 0);
        Hips(p, height);
        p.Set(HumanBone.Hips, pitch);
        p.Set(HumanBone.Spine, 10);
        p.Set(HumanBone.Chest, 8);
        p.Set(HumanBone.Neck, -18);
        p.Set(HumanBone.Head, -26);
        Stance(p, hips, pitch, 0, new(-0.1f, AnkleY, 0.02f), new(0.1f, AnkleY, 0.02f), turnOut: 12);
        Arm(p, false, arms, 15);
        Arm(p, true, arms, 15);
    }

    /// <summary>A crouch, a spring with the arms swinging through, and a flat dive held at the end.</summary>
    public static KeyPoses Dive() => new(1.1f, false,
        (0f, p => Idle(0, p)),
        (0.3f, p =>
        {
            var hips = new Vector3(0, 0.38f, 0);
            Hips(p, hips.Y);
            p.Set(HumanBone.Hips, 32);
            p.Set(HumanBone.Spine, 8);
            p.Set(HumanBone.Neck, -15);
            p.Set(HumanBone.Head, -15);
            Stance(p, hips, 32, 0, new(-0.08f, AnkleY, 0), new(0.08f, AnkleY, 0));
            // A positive swing is backwards, so the arms are drawn back here before the next key
            // throws them up past the head.
            ArmSwing(p, false, 65, 10, 10);
            ArmSwing(p, true, 65, 10, 10);
        }
    ),
        (0.5f, p =>
        {
            Hips(p, 0.58f, 0.06f);
            p.Set(HumanBone.Hips, 26);
            p.Set(HumanBone.Head, -8);
            Leg(p, false, 4, 6, 55);
            Leg(p, true, 8, 6, 55);
            Arm(p, false, new(-0.1f, 0.8f, 0.6f), 5);
            Arm(p, true, new(-0.1f, 0.8f, 0.6f), 5);
        }
    ),
        (0.75f, p =>
        {
            Hips(p, 0.66f, 0.22f);
            p.Set(HumanBone.Hips, 68);
            p.Set(HumanBone.Spine, -4);
            p.Set(HumanBone.Head, -14);
            Leg(p, false, 8, 4, 60, 2);
            Leg(p, true, 10, 4, 60, 2);
            Arm(p, false, new(-0.08f, 1, 0.06f), 0);
            Arm(p, true, new(-0.08f, 1, 0.06f), 0);
        }
    ),
        (1.1f, p =>
        {
            // The last key, held for later times because the sequence does not loop. The 0.38
            // forward is a shift of the pose's root, not a move of the object playing it.
            Hips(p, 0.6f, 0.38f);
            p.Set(HumanBone.Hips, 86);
            p.Set(HumanBone.Spine, -4);
            p.Set(HumanBone.Head, -16);
            Leg(p, false, 4, 2, 65, 2);
            Leg(p, true, 4, 2, 65, 2);
            // Points along the torso past the head. The small sideways part matters: it keeps the
            // dot product in FromTo at about -0.998, so the arm turns on the shortest arc. With x
            // nearer zero than about 0.014 it would pass -0.9999 and switch to the fallback axis.
            Arm(p, false, new(-0.06f, 1, 0.0f), 0);
            Arm(p, true, new(-0.06f, 1, 0.0f), 0);
        }
    ));
}

/// <summary>A loop in the air: the drop from the sky.</summary>
internal static class Airborne
{
    /// <summary>
    /// Length of the loop in seconds, and the slower wave's period in Drop.
    /// </summary>
    public const float DropLength = 1f;

    /// <summary>Arms up in a V, legs treading the air, looking down at the ground coming up.</summary>
    public static void Drop(float t, Pose p)
    {
        // Both waves fit a whole number of times into DropLength, one and two, so the pose at its
        // end equals the pose at 0 and the loop has no jump. Both are also zero at t = 0, the pose
        // Land starts from.
        float w = Wave(t, DropLength);
        float w2 = Wave(t, DropLength / 2);
        p.Set(HumanBone.Hips, -6 + 2 * w2);
        p.Set(HumanBone.Spine, -6);
        p.Set(HumanBone.Chest, -4);
        p.Set(HumanBone.Neck, 10);
        p.Set(HumanBone.Head, 14, 6 * w);
        // Arm mirrors the direction for the right side, so -0.75 means outwards for both arms. The
        // opposite signs of the wave terms make them balance in turn: at w2 = 1 the left elbow
        // bends 32 degrees and the right 12.
        Arm(p, false, new(-0.75f + 0.08f * w2, 0.65f, 0.1f + 0.1f * w), 22 + 10 * w2);
        Arm(p, true, new(-0.75f - 0.08f * w2, 0.65f, 0.1f - 0.1f * w), 22 - 10 * w2);
        p.SetMirrored(HumanBone.LeftHand, 0, 0, 20 + 10 * w2);
        // Thigh and knee move against each other, and the legs take turns. At t = 0.25, w is 1:
        // the left leg has thigh -6 and knee 22, nearly straight, while the right is drawn up at
        // -38 and 54.
        Leg(p, false, -22 + 16 * w, 38 - 16 * w, 25, 6);
        Leg(p, true, -22 - 16 * w, 38 + 16 * w, 25, 6);
    }
}

using Engine.Animation;
using static Engine.Animation.Clips.Body;

namespace Velmora.Vortley;

/// <summary>The character's loop while it falls into the hole.</summary>
internal static class FallLoop
{
    public const float Length = 0.6f;

    /// <summary>Windmilling arms, cycling legs, head shaking: the figure tumbling into the hole.</summary>
    public static void Tumble(float t, Pose p)
    {
        float a = 2 * MathF.PI * t / Length;
        p.Set(HumanBone.Hips, -10);
        p.Set(HumanBone.Spine, -12 + 4 * MathF.Sin(2 * a));
        p.Set(HumanBone.Chest, -6, 6 * MathF.Sin(a));
        p.Set(HumanBone.Neck, -10);
        p.Set(HumanBone.Head, -18, 18 * MathF.Sin(2 * a));
        // Swung about the shoulder's own axis so the circle passes overhead without a flip.
        ArmSwing(p, false, -a / Deg, 25, 35);
        ArmSwing(p, true, -a / Deg - 180, 25, 35);
        Leg(p, false, -45 + 35 * MathF.Sin(a), 70 + 35 * MathF.Cos(a), 25, 8);
        Leg(p, true, -45 + 35 * MathF.Sin(a + MathF.PI), 70 + 35 * MathF.Cos(a + MathF.PI), 25, 8);
    }
}

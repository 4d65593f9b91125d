/*
 * Holds one flag per bone, indexed by the bone's enum value, for the bones a layer may move. The
 * factories fill the flags before handing the mask out, and no member changes them afterwards.
 */
namespace Engine.Animation;

/// <summary>The bones a layer is allowed to move.</summary>
public sealed class BoneMask
{
    private readonly bool[] included = new bool[HumanBones.Count];

    private BoneMask() { }

    public static BoneMask Of(params ReadOnlySpan<HumanBone> bones)
    {
        var mask = new BoneMask();
        foreach (var bone in bones)
            mask.included[(int)bone] = true;
        return mask;
    }

    public static BoneMask All()
    {
        var mask = new BoneMask();
        Array.Fill(mask.included, true);
        return mask;
    }

    /// <summary>A bone and everything below it, e.g. the chest for the upper body.</summary>
    public static BoneMask Below(HumanBone root)
    {
        var mask = new BoneMask();
        for (int i = 0; i < HumanBones.Count; i++)
        {
            // Climbs from each bone through its parents until it meets the root or runs out. The
            // climb starts at the bone itself, so the root is included too.
            for (HumanBone? b = (HumanBone)i; b != null; b = HumanBones.GetParent(b.Value))
            {
                if (b.Value == root)
                {
                    mask.included[i] = true;
                    break;
                }
            }
        }
        return mask;
    }

    public bool Includes(HumanBone bone) => included[(int)bone];
}

using Range = Velmora.Utils.Range;

namespace Velmora.Vortley;

/// <summary>
/// Bounds that sheet values must keep for a level to play: the catalogs fall back to the default
/// (with a warning) outside them, and the sheet check reports the same cells.
/// </summary>
public static class SheetLimits
{
    /// <summary>More props than this at the start only delays the level; the spawner keeps the belt busy anyway.</summary>
    public const int MaxObstaclePrepopulate = 50;

    /// <summary>The physics refuses a body without mass, and beyond this a prop no longer notices anything it meets.</summary>
    public const float MaxMass = 100000f;

    /// <summary>Beyond this a prop is bigger than the belt.</summary>
    public const float MaxScale = 20f;

    public static bool IsUsableMass(float mass) => mass > 0 && mass <= MaxMass;

    public static bool IsUsableMass(Range mass) => IsUsableMass(mass.min) && IsUsableMass(mass.max);

    public static bool IsUsableScale(Range scale) => IsUsable(scale.min) && IsUsable(scale.max);

    public static bool IsUsablePrepopulate(int count) => count <= MaxObstaclePrepopulate;

    private static bool IsUsable(float scale) => scale > 0 && scale <= MaxScale;
}

using Engine.Animation;

namespace Velmora.Vortley;

/// <summary>
/// The character's own clips, beside the engine's humanoid library: the fall into the hole and
/// the two dances of a win. Pure functions of time, like the engine's.
/// </summary>
public static class CharacterClips
{
    /// <summary>Falling into the hole: windmilling arms, cycling legs, head shaking; loops.</summary>
    public static PoseClip FallIntoHole { get; } = new("FallIntoHole", FallLoop.Length, true, FallLoop.Tumble);

    /// <summary>120 BPM: a knee bounce on every beat, disco points with one arm, then the other; 4 s loop.</summary>
    public static PoseClip Dance1 { get; } = new("Dance1", Dances.Length, true, Dances.Dance1);

    /// <summary>120 BPM: step-touch side to side with claps, then hands up waving; 4 s loop.</summary>
    public static PoseClip Dance2 { get; } = new("Dance2", Dances.Length, true, Dances.Dance2);

    public static IReadOnlyList<PoseClip> All { get; } = [FallIntoHole, Dance1, Dance2];
}

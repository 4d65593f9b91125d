namespace Velmora.Vortley;

/// <summary>
/// Where a sheet value stops making sense for the game, beyond the bounds the catalogs enforce
/// (<see cref="SheetLimits"/>). The game plays such values as they are; the check reports them.
/// </summary>
internal static class SenseLimits
{
    /// <summary>The props ride the 37 m from the spawn box in under 4 s; faster, nothing stays on the belt long enough to meet.</summary>
    public const float MaxBeltSpeed = 10f;

    /// <summary>A belt taking longer than this to reach its speed is still starting when most levels are over.</summary>
    public const float MaxSpeedTime = 30f;

    /// <summary>Props per second; the pools hold 24 props, so more than this empties them within seconds.</summary>
    public const float MaxObstacleRate = 10f;

    /// <summary>A character faster than this crosses the whole walk within a frame or two.</summary>
    public const float MaxCharacterSpeed = 20f;

    /// <summary>Degrees of turn per unit of joystick.</summary>
    public const float MaxTurn = 360f;

    /// <summary>Heavier than the heaviest body at a hundred times gravity: nothing could ever knock the character down.</summary>
    public const float MaxStumbleForce = SheetLimits.MaxMass * 1000f;

    public const float MaxAnimationSpeed = 10f;

    // The belt's size is a constant of the level scenes; read as a constant, the check stays free of them.
    public const float BeltHalfWidth = LevelTemplates.BeltWidth / 2;
    public const float BeltLength = LevelTemplates.BeltLength;
}

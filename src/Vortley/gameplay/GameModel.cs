namespace Velmora.Vortley;

/// <summary>The level run's model. For now only its counter kinds; the run itself comes with the gameplay.</summary>
public partial class GameModel
{
    public enum ResourceType
    {
        COIN = 0,
        LEVEL = 1,
        POINTS = 2,
    }

    /// <summary>Why the level changed, passed along with <see cref="LevelEvent"/>.</summary>
    public enum LevelChangeData
    {
        NONE = 0,
    }
}

using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>Raised by the level run when the level changes.</summary>
public class LevelEvent : GameEvent<LevelData, bool, GameModel.LevelChangeData>
{
}

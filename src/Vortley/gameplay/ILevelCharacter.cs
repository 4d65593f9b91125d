using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>The level's figure as the level scene sees it: spawned from its template, set up for a run and told every change of the run's state.</summary>
public interface ILevelCharacter : IPoolable
{
    /// <summary>Resets the figure for a new run with these tuning values.</summary>
    ILevelCharacter Init(CharacterDef data);

    void GameStateChange(GameState state, GameEndResult endResult);

    /// <summary>Knocked over and on the ground, waiting to stand up.</summary>
    bool IsCrawling { get; }
}

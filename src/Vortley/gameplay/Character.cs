using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>Stand-in for the player's figure so the level scene can spawn and drive one; the real figure replaces it.</summary>
public class Character : Poolable
{
    public float Distance { get; private set; }

    public Character Init(CharacterDef data) => this;

    public void GameStateChange(GameState state, GameEndResult endResult) { }
}

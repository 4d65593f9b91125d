using Engine;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>Sits on the character's model; its collision event is there for listeners that want one.</summary>
public class CharacterModel : Component
{
    public readonly CharacterCollision OnCollision = new();
}

/// <summary>The obstacle touched and the force of the touch.</summary>
public class CharacterCollision : GameEvent<Obstacle, float>
{
}

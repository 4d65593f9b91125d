using Engine;

namespace Velmora.Vortley;

/// <summary>Marks the character's model: the object that holds the rig and the animation state machine.</summary>
public class CharacterModel : Component
{
}

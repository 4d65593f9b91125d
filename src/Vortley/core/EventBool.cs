/*
 * Closes the generic event over bool, adding no members of its own.
 */
namespace Velmora.Utils;

public class EventBool : GameEvent<bool>
{
}

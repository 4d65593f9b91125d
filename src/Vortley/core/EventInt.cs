/*
 * Closes the generic event over int, adding no members of its own.
 */
namespace Velmora.Utils;

public class EventInt : GameEvent<int>
{
}

namespace Velmora.Utils;

/// <summary>Raised by a <see cref="Resource"/> with itself after its amount changes.</summary>
public class ResourceEvent : GameEvent<Resource>
{
}

using Engine;

namespace Velmora.Vortley;

/// <summary>The belt. This first version only holds its speed; the moving belt replaces it.</summary>
public class Conveyor : Component
{
    /// <summary>Metres per second towards the hole.</summary>
    public float Speed;
}

using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>The development debug panel. This first version is set up and torn down with the scene; the panel itself follows.</summary>
public class DebugManager : BaseBehaviour
{
    public void Init() { }

    public void Destroy() { }
}

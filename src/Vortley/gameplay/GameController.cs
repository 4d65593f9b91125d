namespace Velmora.Vortley;

/// <summary>The game scene's controller. It builds the level once the gameplay exists; for now the scene is empty.</summary>
public class GameController : ControllerLocal
{
    public bool IsInitialised { get; private set; }

    public override void Init() => IsInitialised = true;

    public override void Destroy() => IsInitialised = false;
}

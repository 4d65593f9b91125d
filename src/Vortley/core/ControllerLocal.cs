using Engine;

/// <summary>The one controller a scene carries; the application controller calls Init when the scene is loaded and Destroy before it is left.</summary>
public abstract class ControllerLocal : Component
{
    public abstract void Init();

    public abstract void Destroy();
}

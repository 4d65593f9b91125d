namespace Engine.Rendering;

/// <summary>Draws a frame of the runtime; the desktop host provides one, headless runs have none.</summary>
public interface IFrameRenderer
{
    void Draw(EngineRuntime runtime);
}

using Engine;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>The scene in which every level is played.</summary>
public static class GameScene
{
    public const string Name = "GameScene";

    public static void Build(EngineRuntime runtime)
    {
        var cameraObject = runtime.CreateObject("Main Camera");
        cameraObject.AddComponent<Camera>().BackgroundColor = Palette.GameBackground;
        runtime.CreateObject("GameController").AddComponent<GameController>();
        DialogPools.AddTo(runtime.CreateObject("Pools"));
    }
}

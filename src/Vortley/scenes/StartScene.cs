using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Velmora.Vortley;

/// <summary>The start scene: the application controller and the loading screen.</summary>
public static class StartScene
{
    public const string Name = "StartScene";

    public static void Build(EngineRuntime runtime)
    {
        var cameraObject = runtime.CreateObject("Main Camera");
        cameraObject.AddComponent<Camera>().BackgroundColor = Palette.LoadingBackground;

        var canvasObject = runtime.CreateUIObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        var title = canvasObject.CreateUIChild("Title");
        var titleRect = title.RectTransform!;
        titleRect.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        titleRect.SizeDelta = new Vector2(0, 240);
        titleRect.AnchoredPosition = new Vector2(0, 180);
        var titleText = title.AddComponent<Text>();
        titleText.Value = VortleyGame.Title;
        titleText.FontSize = 180;
        titleText.Bold = true;
        titleText.Color = Palette.Title;
    }
}

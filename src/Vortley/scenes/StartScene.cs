using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Velmora.GameCore;

namespace Velmora.Vortley;

/// <summary>The start scene: the application controller and the loading screen.</summary>
public static class StartScene
{
    public const string Name = "StartScene";

    public static void Build(EngineRuntime runtime)
    {
        var cameraObject = runtime.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Palette.LoadingBackground;
        // Off while the loading screen's first frames go out: they draw no world, and the world's
        // drawing is made ready once the camera is on (see ControllerInit).
        camera.Enabled = false;

        BuildController(runtime);
        BuildLoadingScreen(runtime, camera);
    }

    /// <summary>The application controller with its model and sound player; the UI gallery builds one too.</summary>
    internal static Controller BuildController(EngineRuntime runtime)
    {
        var root = runtime.CreateObject("Controller");
        var controller = root.AddComponent<Controller>();
        controller.model = root.AddComponent<ControllerModel>();
        var soundObject = root.CreateChild("Sound");
        var mixer = new AudioMixer("Effects");
        var source = soundObject.AddComponent<AudioSource>(s => s.Mixer = mixer);
        controller.sound = soundObject.AddComponent<Sound>(s =>
        {
            s.source = source;
            s.tap = SoundBank.Tap;
            s.coin = SoundBank.Coin;
            s.mixer = mixer;
            s.musicMixer = new AudioMixer("Music");
        });
        // The other clips are made meanwhile, so none is made in the middle of play.
        _ = SoundBank.WarmUpInBackground();
        return controller;
    }

    private static void BuildLoadingScreen(EngineRuntime runtime, Camera camera)
    {
        var canvasObject = runtime.CreateUIObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();

        // The loading screen's own backdrop, out to the window's edges, for the frames without a camera to clear to it.
        var backdropObject = canvasObject.CreateUIChild("Backdrop");
        backdropObject.RectTransform!.Fill();
        var backdrop = backdropObject.AddComponent<Image>();
        backdrop.Color = Palette.LoadingBackground;
        backdrop.RaycastTarget = false;
        backdropObject.AddComponent<WindowFill>(f => f.Canvas = canvas);

        var title = UiBuild.Label(canvasObject, "Title", VortleyGame.Title, 200, Palette.Title, bold: true);
        title.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        title.RectTransform.SizeDelta = new Vector2(0, 260);
        title.RectTransform.AnchoredPosition = new Vector2(0, 220);

        var tagline = UiBuild.Label(canvasObject, "Tagline", "Walk against the belt", 64, Palette.Tagline);
        tagline.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        tagline.RectTransform.SizeDelta = new Vector2(0, 100);
        tagline.RectTransform.AnchoredPosition = new Vector2(0, 60);

        var loadingObject = canvasObject.CreateUIChild("Loading");
        var loadingRect = loadingObject.RectTransform!;
        loadingRect.SetAnchors(new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.22f));
        loadingRect.SizeDelta = new Vector2(600, 220);
        var loading = loadingObject.AddComponent<CanvasGroup>();
        var indicator = loadingObject.AddComponent<LoadingIndicator>();
        indicator.dots = UiBuild.Dots(loadingObject, 3, 36, 70, Palette.LoadingDot);
        var loadingText = UiBuild.Label(loadingObject, "Text", "Loading", 56, Palette.Tagline);
        loadingText.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        loadingText.RectTransform.SizeDelta = new Vector2(0, 80);
        loadingText.RectTransform.AnchoredPosition = new Vector2(0, 40);

        var dialogView = BuildDialogView(canvasObject);

        canvasObject.AddComponent<ControllerInit>(c =>
        {
            c.dialogView = dialogView;
            c.loading = loading;
            c.loadingText = loadingText;
            c.camera = camera;
        });
    }

    /// <summary>
    /// The dialog layer, last so it draws over the loading screen. The shade sits among the dialogs
    /// in the holder, so moving it in sibling order puts it just beneath the shaded dialog.
    /// </summary>
    public static DialogView BuildDialogView(GameObject canvasObject)
    {
        var holderObject = canvasObject.CreateUIChild("Dialogs");
        var holder = holderObject.RectTransform!;
        holder.Fill();

        var shadeObject = holderObject.CreateUIChild("Shade");
        shadeObject.RectTransform!.Fill();
        var shade = shadeObject.AddComponent<Image>();
        shade.Color = Palette.Shade.WithAlpha(0f);
        // In a window taller or wider than the canvas the HUD reaches past it; so does the shade.
        shadeObject.AddComponent<WindowFill>(f => f.Canvas = canvasObject.GetComponent<Canvas>());

        return holderObject.AddComponent<DialogView>(v =>
        {
            v.shade = shade;
            v.dialogHolder = holder;
        });
    }
}

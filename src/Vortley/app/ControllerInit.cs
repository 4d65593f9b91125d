using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Velmora.GameCore;

namespace Velmora.Vortley;

/// <summary>The start scene's controller: shows the loading indicator while the content loads.</summary>
public class ControllerInit : ControllerLocal, IUpdate
{
    public const float LOADING_FADE_SECONDS = 0.2f;

    /// <summary>The frame after the one that reads the content: the camera comes on then.</summary>
    public const int CAMERA_ON_AFTER_FRAMES = 2;

    public DialogView dialogView = null!;
    public Text loadingText = null!;
    public CanvasGroup loading = null!;

    /// <summary>
    /// The start scene's camera, off for the first frames (the loading screen has its own backdrop):
    /// switched on during the splash, it has the world's drawing made ready before the game scene needs it.
    /// </summary>
    public Camera? camera;

    private long initFrame = -1;

    public DialogView DialogView => dialogView;

    protected override void Awake() => loading.Alpha = 0f;

    public override void Init()
    {
        DialogView.Init();
        Controller.Model!.OnInited.AddListener(OnModelInited);
        loading.DoFade(1f, LOADING_FADE_SECONDS);
        initFrame = Time.FrameCount;
    }

    public void Update()
    {
        if (camera is { Enabled: false } && initFrame >= 0 && Time.FrameCount >= initFrame + CAMERA_ON_AFTER_FRAMES)
            camera.Enabled = true;
    }

    public override void Destroy()
    {
        Runtime.Tweens.Kill(loading, complete: false);
        DialogView.Destroy();
        Controller.Model?.OnInited.RemoveListener(OnModelInited);
    }

    /// <summary>Nothing: the scene change after start-up is driven by the start-up sequence.</summary>
    public void OnModelInited() { }
}

using Engine.Tweening;
using Engine.UI;
using Velmora.GameCore;

namespace Velmora.Vortley;

/// <summary>The start scene's controller: shows the loading indicator while the content loads.</summary>
public class ControllerInit : ControllerLocal
{
    public const float LOADING_FADE_SECONDS = 0.2f;

    public DialogView dialogView = null!;
    public Text loadingText = null!;
    public CanvasGroup loading = null!;

    public DialogView DialogView => dialogView;

    protected override void Awake() => loading.Alpha = 0f;

    public override void Init()
    {
        DialogView.Init();
        Controller.Model!.OnInited.AddListener(OnModelInited);
        loading.DoFade(1f, LOADING_FADE_SECONDS);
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

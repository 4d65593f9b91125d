using System.Collections;
using Engine.Animation;
using Engine.Audio;
using Velmora.GameCore;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>Shown after a lost level; both buttons only close it.</summary>
public class DialogLevelLose : DialogBase
{
    public ClipAnimation animation = null!;
    public ButtonBase ButtonRetry = null!;
    public ButtonBase ButtonSkip = null!;

    /// <summary>Played once when the dialog starts to show.</summary>
    public AudioClip? audioLose;

    private Action<ButtonBase>? hideOnClick;

    public override void Init()
    {
        ShadeOpacity = 1f;
        // Skipping a level is paid for with a rewarded advert: without one, Retry is the way on.
        ButtonSkip.GameObject.SetActive(PublisherSdk.HasRewardedAds);
        base.Init();
    }

    public override void OnShowStart()
    {
        base.OnShowStart();
        StartRoutine(ShowRoutine());
        Controller.Sound?.PlayOneShot(audioLose, 1f);
    }

    public override void OnShowEnd()
    {
        base.OnShowEnd();
        GetComponent<DialogFocus>()?.Reset();
        hideOnClick ??= _ => Hide();
        ButtonRetry.OnClicked.AddListener(hideOnClick);
        ButtonSkip.OnClicked.AddListener(hideOnClick);
    }

    public override void Destroy()
    {
        ButtonRetry.OnClicked.RemoveAllListeners();
        ButtonSkip.OnClicked.RemoveAllListeners();
        base.Destroy();
    }

    private IEnumerator ShowRoutine()
    {
        animation.Play();
        yield return animation.WhilePlaying();
        OnShowEnd();
    }
}

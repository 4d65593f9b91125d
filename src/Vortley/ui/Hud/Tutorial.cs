using Engine;
using Engine.Animation;
using Engine.Tweening;
using Engine.UI;

namespace Velmora.Thistlecove;

/// <summary>A control hint: its canvas group shows or hides it, its animation plays while it shows.</summary>
public class Tutorial : Component
{
    public const float FadeSeconds = 0.2f;

    public CanvasGroup canvasGroup = null!;
    public ClipAnimation animation = null!;

    private Action? stopAnimation;

    /// <summary>The hint shows no text; the message is kept for the signature the HUD calls.</summary>
    public void Init(string message)
    {
        animation.Stop();
        canvasGroup.Alpha = 0f;
    }

    public void Show(bool show)
    {
        D.LogDebug("SHOW: " + (show ? "True" : "False"));
        Runtime.Tweens.Kill(canvasGroup);
        if (show && canvasGroup.Alpha < 1f)
        {
            animation.Play();
            canvasGroup.DoFade(1f, FadeSeconds);
        }
        else if (canvasGroup.Alpha > 0f)
        {
            // Also a show request on a hint already fully shown: it fades out.
            stopAnimation ??= animation.Stop;
            canvasGroup.DoFade(0f, FadeSeconds).OnComplete(stopAnimation);
        }
    }

    public void Destroy()
    {
        animation.Stop();
        Runtime.Tweens.Kill(canvasGroup);
    }
}

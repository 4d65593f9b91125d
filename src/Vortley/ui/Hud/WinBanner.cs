/*
 * Shows a label that fades in while it pops up to full size, and is cut off at once on hiding.
 * Init sets the text and hides it.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Velmora.Vortley;

/// <summary>"Level complete" over the dancing figure, from the win until the end dialog opens.</summary>
public class WinBanner : Component
{
    public const float PopSeconds = 0.45f;

    public CanvasGroup canvasGroup = null!;
    public Text text = null!;

    public bool IsShowing => canvasGroup.Alpha > 0f;

    public void Init(string label)
    {
        text.Value = label;
        Hide();
    }

    public void Show()
    {
        var rect = (RectTransform)Transform;
        // A tween left from an earlier Show would keep writing over the start values set below.
        Runtime.Tweens.Kill(canvasGroup);
        Runtime.Tweens.Kill(rect);
        canvasGroup.Alpha = 0f;
        canvasGroup.DoFade(1f, 0.2f);
        rect.LocalScale = new Vector3(0.6f);
        rect.DoScale(1f, PopSeconds).SetEase(Ease.OutBack);
    }

    public void Hide()
    {
        Runtime.Tweens.Kill(canvasGroup);
        // The scale stays wherever the pop had reached; Show resets it.
        Runtime.Tweens.Kill(Transform);
        canvasGroup.Alpha = 0f;
    }
}

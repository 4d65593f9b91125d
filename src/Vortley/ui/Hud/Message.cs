using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Velmora.Utils;

namespace Velmora.Thistlecove;

/// <summary>A short text that floats up from where it is spawned, grows, fades and returns to its pool.</summary>
public class Message : PoolableUI
{
    /// <summary>The shortest life a message gets: its fade in and fade out need a second between them.</summary>
    public const float MinTime = 1f;

    public const float FadeIn = 0.3f;
    public const float FadeOut = 0.7f;
    public const float Rise = 200f;
    public const float ScaleFrom = 0.8f;
    public const float ScaleTo = 1.2f;

    public Sequence? seq;
    public Text text = null!;

    private Action? destroyOnComplete;
    private Func<float>? getY;
    private Action<float>? setY;

    public void Init(string message, float time)
    {
        float t = Math.Max(MinTime, time);
        var rect = rectTransform!;
        text.Value = message;
        rect.AnchoredPosition = Vector2.Zero;
        text.Color = text.Color.WithAlpha(0f);
        rect.LocalScale = new Vector3(ScaleFrom);

        destroyOnComplete ??= Destroy;
        getY ??= () => rectTransform!.AnchoredPosition.Y;
        setY ??= y => rectTransform!.AnchoredPosition = new Vector2(rectTransform!.AnchoredPosition.X, y);

        seq?.Kill();
        seq = Runtime.Tweens.Sequence()
            .Append(text.DoFade(1f, FadeIn))
            .AppendInterval(t - MinTime)
            .Append(text.DoFade(0f, FadeOut))
            .Insert(0f, Runtime.Tweens.To(getY, setY, Rise, t).SetEase(Ease.OutExpo))
            .Insert(0f, rect.DoScale(ScaleTo, t))
            .SetTarget(this)
            .OnComplete(destroyOnComplete);
    }

    public override void Destroy()
    {
        seq?.Kill(complete: false);
        seq = null;
        base.Destroy();
    }
}

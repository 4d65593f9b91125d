using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens for the usual component properties. Each is aimed at the component it animates.</summary>
public static class TweenExtensions
{
    public static ValueTween<float> DoFade(this CanvasGroup group, float endAlpha, float duration) =>
        group.Runtime.Tweens.To(() => group.Alpha, a => group.Alpha = a, endAlpha, duration).SetTarget(group);

    /// <summary>Fades only the alpha, so a colour change made meanwhile is kept.</summary>
    public static ValueTween<float> DoFade(this Graphic graphic, float endAlpha, float duration) =>
        graphic.Runtime.Tweens.To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), endAlpha, duration)
            .SetTarget(graphic);

    public static ValueTween<Color> DoColor(this Graphic graphic, Color endColor, float duration) =>
        graphic.Runtime.Tweens.To(() => graphic.Color, c => graphic.Color = c, endColor, duration).SetTarget(graphic);

    public static ValueTween<Vector3> DoMove(this Transform transform, Vector3 endPosition, float duration) =>
        Tweens(transform).To(() => transform.Position, p => transform.Position = p, endPosition, duration).SetTarget(transform);

    public static ValueTween<Vector3> DoLocalMove(this Transform transform, Vector3 endPosition, float duration) =>
        Tweens(transform).To(() => transform.LocalPosition, p => transform.LocalPosition = p, endPosition, duration)
            .SetTarget(transform);

    public static ValueTween<Vector3> DoScale(this Transform transform, Vector3 endScale, float duration) =>
        Tweens(transform).To(() => transform.LocalScale, s => transform.LocalScale = s, endScale, duration).SetTarget(transform);

    public static ValueTween<Vector3> DoScale(this Transform transform, float endScale, float duration) =>
        transform.DoScale(new Vector3(endScale), duration);

    /// <summary>
    /// Turns the local Euler angles (degrees). The angles are tweened as numbers, so 0 to 360 is a
    /// full turn; the start is read back in 0..360.
    /// </summary>
    public static ValueTween<Vector3> DoLocalRotate(this Transform transform, Vector3 endEulerAngles, float duration) =>
        Tweens(transform).To(() => transform.LocalEulerAngles, e => transform.LocalEulerAngles = e, endEulerAngles, duration)
            .SetTarget(transform);

    public static ValueTween<Vector2> DoAnchorPos(this RectTransform rect, Vector2 endPosition, float duration) =>
        Tweens(rect).To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, endPosition, duration).SetTarget(rect);

    /// <summary>
    /// Kicks the local scale by <paramref name="punch"/> and lets it swing back, <paramref name="vibrato"/>
    /// swings in all, ending exactly at the scale it started from. <paramref name="elasticity"/> (0..1)
    /// is how far the swings go back past the start.
    /// </summary>
    public static PunchTween DoPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Tweens(transform).Punch(() => transform.LocalScale, s => transform.LocalScale = s, punch, duration, vibrato, elasticity)
            .SetTarget(transform);

    private static TweenManager Tweens(Transform transform) => transform.GameObject.Runtime.Tweens;
}

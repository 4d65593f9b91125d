using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Velmora.Utils;

/// <summary>
/// The press feedback the button and the switch share: <see cref="ScaleOnPress"/> shrinks to
/// <see cref="scaleFactor"/> while pressed and grows back on release.
/// </summary>
public abstract class PressScaledWidget : BaseBehaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The part that shrinks while pressed; may be empty.</summary>
    public RectTransform? ScaleOnPress;

    public float scaleFactor = 0.93f;
    public float scaleTime = 0.15f;

    public void OnPointerDown(PointerEventData eventData) => ScaleTo(scaleFactor);

    public void OnPointerUp(PointerEventData eventData) => ScaleTo(1f);

    /// <summary>Stops the press animation; the widgets call it when they are destroyed.</summary>
    protected void StopPressScale()
    {
        if (ScaleOnPress != null)
            ScaleOnPress.GameObject.Runtime.Tweens.Kill(ScaleOnPress);
    }

    // The running animation stops first, so a quick press and release always ends at the release's
    // target. Unscaled, so it also moves while a dialog has paused the game.
    private void ScaleTo(float scale)
    {
        if (ScaleOnPress == null)
            return;
        StopPressScale();
        ScaleOnPress.DoScale(scale, scaleTime).SetUpdate(unscaledTime: true);
    }
}

using Engine;
using Engine.Tweening;

namespace Velmora.Utils;

/// <summary>The press feedback the widgets share: shrink while pressed, grow back on release.</summary>
internal static class PressScale
{
    /// <summary>
    /// Stops the part's running scale animation first, so a quick press and release always ends at
    /// the release's target. Unscaled, so it also moves while a dialog has paused the game.
    /// </summary>
    public static void To(RectTransform? part, float scale, float time)
    {
        if (part == null)
            return;
        part.GameObject.Runtime.Tweens.Kill(part);
        part.DoScale(scale, time).SetUpdate(unscaledTime: true);
    }

    public static void Stop(RectTransform? part)
    {
        if (part != null)
            part.GameObject.Runtime.Tweens.Kill(part);
    }
}

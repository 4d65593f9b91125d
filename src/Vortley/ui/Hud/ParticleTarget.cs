using System.Numerics;
using Engine.Tweening;

namespace Velmora.Utils;

/// <summary>The icon the flying stars aim at; it pulses each time one lands.</summary>
public class ParticleTarget : BaseBehaviour
{
    public bool enableBlink = true;

    public void Blink()
    {
        if (!enableBlink || rectTransform is not { } rect)
            return;
        // From rest every time, so stars landing close together do not stack their punches.
        Runtime.Tweens.Kill(rect);
        rect.LocalScale = Vector3.One;
        rect.DoPunchScale(new Vector3(0.2f), 0.5f, 10, 1f);
    }
}

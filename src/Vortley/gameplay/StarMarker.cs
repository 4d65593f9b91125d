using System.Numerics;
using Engine;

namespace Velmora.Vortley;

/// <summary>
/// A ring on the belt straight under a hanging star, so the player can see where on the belt the
/// star is, and whether it is nearer or further than the character, without judging its height.
/// It follows the star's sway and breathes a little so the eye finds it.
/// </summary>
public sealed class StarMarker : Component, ILateUpdate
{
    /// <summary>Just above the belt, so the ring never fights the belt's surface for a pixel.</summary>
    public const float Height = 0.03f;

    /// <summary>The star it marks; the marker stays put without one.</summary>
    public Transform? target;

    public float PulseAmount = 0.08f;
    public float PulsePerSecond = 1.4f;

    private float phase;

    void ILateUpdate.LateUpdate()
    {
        if (target == null)
            return;
        var at = target.Position;
        Transform.Position = new Vector3(at.X, Height, at.Z);
        phase = (phase + PulsePerSecond * Time.DeltaTime) % 1f;
        float s = 1f + PulseAmount * MathF.Sin(phase * MathF.Tau);
        Transform.LocalScale = new Vector3(s, 1f, s);
    }
}

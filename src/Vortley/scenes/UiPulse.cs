using System.Numerics;
using Engine;
using Engine.UI;

namespace Velmora.Vortley;

/// <summary>A gentle breathing scale (and optionally alpha) on real time, so it goes on while the game is paused.</summary>
public class UiPulse : Component, IUpdate
{
    public float amplitude = 0.06f;
    public float period = 1.6f;

    /// <summary>Fraction of a period to start at, so neighbours do not move in step.</summary>
    public float phase;

    /// <summary>Also fades this image between a third and its full alpha; may be empty.</summary>
    public Image? fade;

    private float fullAlpha = 1f;

    protected override void Awake()
    {
        if (fade != null)
            fullAlpha = fade.Color.A;
    }

    public void Update()
    {
        float wave = 0.5f + 0.5f * MathF.Sin((Time.UnscaledTime / period + phase) * MathF.Tau);
        float s = 1f + amplitude * (wave * 2f - 1f);
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (fade != null)
            fade.Color = fade.Color.WithAlpha(fullAlpha * (0.35f + 0.65f * wave));
    }
}

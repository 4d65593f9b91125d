/*
 * Sets the scale and alpha of each dot every frame from a sine of unscaled time, so the dots keep
 * pulsing whatever the time scale.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Velmora.Vortley;

/// <summary>Dots that pulse one after another while the game loads.</summary>
public class LoadingIndicator : Component, IUpdate
{
    private const float PERIOD = 0.9f;

    public Image[] dots = [];

    public void Update()
    {
        float t = Time.UnscaledTime;
        for (int i = 0; i < dots.Length; i++)
        {
            // Each dot trails the one before by 0.18 of a cycle, or 0.162 seconds.
            float phase = (t / PERIOD - i * 0.18f) * MathF.Tau;
            float pulse = 0.5f + 0.5f * MathF.Sin(phase);
            dots[i].Transform.LocalScale = new Vector3(0.7f + 0.5f * pulse);
            dots[i].Color = dots[i].Color.WithAlpha(0.45f + 0.55f * pulse);
        }
    }
}

using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Velmora.GameCore;

namespace Velmora.Utils;

/// <summary>
/// A star flying along a curve in HUD coordinates from where a point was scored to the counter:
/// it leaves upwards, speeds up, comes into the target from below, runs its callback on arrival
/// and lets its trail play out before going back to its pool.
/// </summary>
public class Particle : PoolableUI
{
    public float timer;
    public AudioClip? clipInit;
    public float TangentStrengthSource = 1f;
    public float TangentStrengthTarget = 1f;
    public float SpeedInitial;
    public float SpeedMax = 3f;
    public float Acceleration = 1f;
    public float speed;
    public Bezier2D bezier;
    public ParticleTarget? particleTarget;
    public Action? callback;
    public KeyframeCurve positionCurve = KeyframeCurve.EaseInOut();
    public KeyframeCurve scaleCurve = new(new CurveKey(0, 1), new CurveKey(1, 1));
    public Engine.Particles.ParticleSystem? particleSystem;

    // Cached so a flight allocates nothing once it is under way.
    private readonly WaitForSeconds waitDelay = new(0f);
    private readonly WaitForSeconds waitTrail = new(0f);

    public Particle Init(float delay, Vector2 origin, Vector2 target, Action? callback, ParticleTarget? particleTarget)
    {
        this.callback = callback;
        this.particleTarget = particleTarget;
        // Placed at once, so the frame it appears in already shows it at the origin.
        rectTransform!.AnchoredPosition = origin;
        if (particleSystem != null)
            particleSystem.GameObject.SetActive(false);

        timer = 0f;
        speed = SpeedInitial;
        bezier = new Bezier2D(origin, new Vector2(0, TangentStrengthSource), new Vector2(0, -TangentStrengthTarget), target, relative: true);
        if (Runtime.App.IsDevelopmentBuild)
            DrawPath();

        StartRoutine(Play(delay));
        Controller.Sound?.PlayOneShot(clipInit, 1f);
        return this;
    }

    /// <summary>Shows the flight path for a while (development builds), in the HUD's space.</summary>
    private void DrawPath()
    {
        if (rectTransform!.Parent is not RectTransform hud)
            return;
        const int Segments = 16;
        var lines = Runtime.DebugLines;
        var previous = Engine.UI.UiSpace.LocalPointToScreenPoint(hud, bezier.GetPoint(0));
        for (int i = 1; i <= Segments; i++)
        {
            var point = Engine.UI.UiSpace.LocalPointToScreenPoint(hud, bezier.GetPoint(i / (float)Segments));
            lines.Add(previous, point, PathColor, PathSeconds);
            previous = point;
        }
    }

    private const float PathSeconds = 2f;
    private static readonly Engine.Rendering.Color PathColor = new(0.2f, 1f, 0.4f, 1f);

    public IEnumerator Play(float delay)
    {
        if (delay > 0f)
        {
            waitDelay.Seconds = delay;
            yield return waitDelay;
        }
        if (particleSystem != null)
            particleSystem.GameObject.SetActive(true);

        var rect = rectTransform!;
        while (timer < 1f)
        {
            float dt = Time.FrameDeltaTime;
            if (speed < SpeedMax)
                speed += Acceleration * dt;
            timer += speed * dt;
            rect.AnchoredPosition = bezier.GetPoint(positionCurve.Evaluate(timer));
            rect.LocalScale = new Vector3(scaleCurve.Evaluate(timer));

            if (timer >= 1f)
            {
                var landed = this.callback;
                this.callback = null;
                landed?.Invoke();
                if (particleTarget != null && !particleTarget.IsDestroyed)
                    particleTarget.Blink();
                if (particleSystem != null)
                {
                    particleSystem.Stop(clear: false);
                    waitTrail.Seconds = particleSystem.Duration;
                    yield return waitTrail;
                }
                Destroy();
                yield break;
            }
            yield return null;
        }
    }

    public override void Destroy()
    {
        StopAllRoutines();
        if (particleSystem != null)
        {
            particleSystem.Stop(clear: true);
            particleSystem.GameObject.SetActive(false);
        }
        callback = null;
        particleTarget = null;
        timer = 0f;
        base.Destroy();
    }
}

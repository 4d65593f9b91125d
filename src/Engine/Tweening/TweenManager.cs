using System.Numerics;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>
/// Runs every live tween once per frame, in the frame's tween phase. A tween made during a frame
/// first moves in the next tween phase, reading its start value then.
/// </summary>
public sealed class TweenManager
{
    private readonly EngineRuntime runtime;
    private readonly List<Tween> tweens = new(64);
    private int activeCount;

    internal TweenManager(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Tweens and sequences the manager drives (items inside sequences not counted).</summary>
    public int ActiveCount => activeCount;

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new FloatTween(this, getter, setter, endValue, duration));

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Vector2Tween(this, getter, setter, endValue, duration));

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new Vector3Tween(this, getter, setter, endValue, duration));

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new ColorTween(this, getter, setter, endValue, duration));

    /// <summary>Shakes a vector around its value at the start and brings it back there.</summary>
    public PunchTween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Register(new PunchTween(this, getter, setter, punch, duration, vibrato, elasticity));

    /// <summary>An empty sequence; fill it before the next tween phase.</summary>
    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>Kills every tween and sequence aimed at <paramref name="target"/>, and such items inside sequences.</summary>
    /// <returns>How many were killed.</returns>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int count = 0;
        // Tweens that kill callbacks start are not part of this sweep.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.registered)
                continue;
            if (ReferenceEquals(t.target, target))
            {
                t.Kill(complete);
                count++;
            }
            else if (t is Sequence s)
            {
                count += s.KillChildren(target, complete);
            }
        }
        return count;
    }

    public int KillAll(bool complete = false)
    {
        int count = 0;
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.registered)
                continue;
            t.Kill(complete);
            count++;
        }
        return count;
    }

    /// <summary>Whether a live tween or sequence the manager drives is aimed at <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.registered && ReferenceEquals(t.target, target))
                return true;
        }
        return false;
    }

    internal void Update()
    {
        var clock = runtime.Clock;
        float scaled = clock.FrameDeltaTime;
        float unscaled = clock.UnscaledDeltaTime;

        // Tweens made by callbacks land past n and wait for the next frame.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.registered)
                continue;
            if (IsTargetGone(t.target))
            {
                t.MarkKilled();
                continue;
            }
            if (t.paused)
                continue;
            try
            {
                t.Advance(t.unscaledTime ? unscaled : scaled);
            }
            catch (Exception e)
            {
                Report(e, t.target);
                t.MarkKilled();
            }
        }

        // Drop killed and adopted tweens in place, keeping the order.
        int write = 0;
        for (int read = 0; read < tweens.Count; read++)
        {
            var t = tweens[read];
            if (t.registered)
                tweens[write++] = t;
        }
        tweens.RemoveRange(write, tweens.Count - write);
    }

    internal void Unregistered() => activeCount--;

    internal void Report(Exception e, object? context) => runtime.Log.Exception(e, context);

    /// <summary>A tween aimed at something destroyed must not write to it.</summary>
    internal static bool IsTargetGone(object? target) => target switch
    {
        Component c => c.IsDestroyed,
        GameObject go => go.IsDestroyed,
        Transform tr => tr.GameObject is { IsDestroyed: true },
        _ => false,
    };

    private T Register<T>(T tween) where T : Tween
    {
        tween.registered = true;
        tweens.Add(tween);
        activeCount++;
        return tween;
    }
}

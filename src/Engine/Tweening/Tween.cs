namespace Engine.Tweening;

/// <summary>
/// Something that plays over time: a value tween or a sequence. The manager drives tweens that stand
/// alone; a tween added to a sequence is driven by that sequence. A tween is killed when it ends,
/// and a killed tween never comes back.
/// </summary>
public abstract class Tween
{
    // Frame sums of float deltas land a hair short of round durations.
    internal const double EndTolerance = 1e-5;

    private protected readonly TweenManager manager;

    internal object? target;
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal bool unscaledTime;
    internal Action? onComplete;
    internal Action? onUpdate;
    internal Action? onKill;

    internal Sequence? parent;
    internal bool registered;
    internal bool started;
    internal bool killed;
    internal bool paused;

    // Time on the tween's own timeline, delay included.
    internal double position;

    private bool atEnd;
    private bool rendering;
    private bool pendingComplete;
    private bool completing;

    private protected Tween(TweenManager manager, float duration)
    {
        if (!float.IsFinite(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "Duration must be finite and not negative.");
        this.manager = manager;
        this.duration = duration;
    }

    public object? Target => target;

    /// <summary>False once the tween has been killed or has finished.</summary>
    public bool IsActive => !killed;

    public bool IsPlaying => !killed && !paused;

    /// <summary>Length of one pass, without delay or loops.</summary>
    public float Duration => duration;

    public float Delay => delay;

    /// <summary>Time played in the current pass, 0 during the delay.</summary>
    public float Elapsed
    {
        get
        {
            double local = position - delay;
            if (local <= 0 || duration <= 0)
                return 0;
            if (loops >= 0 && local >= (double)duration * loops - EndTolerance)
                return duration;
            return (float)(local % duration);
        }
    }

    /// <summary>Delay plus every pass; infinite for endless loops.</summary>
    internal double TotalDuration => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end value
    /// and fires OnComplete; an endless tween completes the pass it is in.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed || (complete && completing))
            return;
        if (complete && !TweenManager.IsTargetGone(target))
        {
            // Asked from inside this tween's own callbacks: finish once the current write is done.
            if (rendering)
            {
                pendingComplete = true;
                return;
            }
            completing = true;
            try
            {
                GoTo(Math.Max(position, delay), silent: false, finish: true);
            }
            catch (Exception e)
            {
                manager.Report(e, target);
            }
        }
        MarkKilled();
    }

    /// <summary>Jumps to the end, fires OnComplete and kills the tween.</summary>
    public void Complete() => Kill(complete: true);

    public void Pause()
    {
        if (!killed)
            paused = true;
    }

    public void Play() => paused = false;

    /// <summary>Reads the start values, on the first update after the delay.</summary>
    private protected abstract void Begin();

    /// <summary>Writes the values for a point in pass <paramref name="loop"/>, <paramref name="time"/> seconds in.</summary>
    private protected abstract void Render(int loop, float time, bool finished, bool silent);

    private protected virtual void OnKilled() { }

    private protected bool IsForwardPass(int loop) => loopType != LoopType.Yoyo || (loop & 1) == 0;

    internal void Advance(float deltaTime)
    {
        GoTo(position + deltaTime, silent: false, finish: false);
        if (atEnd && !killed)
            MarkKilled();
    }

    /// <summary>
    /// Moves to a point on the tween's own timeline and writes the values there. Silent moves (a
    /// sequence rewinding for its next loop) write values but fire no callbacks.
    /// </summary>
    internal void GoTo(double pos, bool silent, bool finish)
    {
        rendering = true;
        try
        {
            GoToCore(pos, silent, finish);
        }
        finally
        {
            rendering = false;
        }
        if (pendingComplete && !killed)
        {
            pendingComplete = false;
            Kill(complete: true);
        }
    }

    private void GoToCore(double pos, bool silent, bool finish)
    {
        position = pos;
        if (!started)
        {
            if (pos < delay && !finish)
                return;
            started = true;
            Begin();
            if (killed)
                return;
        }

        double local = Math.Max(0, pos - delay);
        int loop;
        float time;
        bool finished;
        if (duration <= 0)
        {
            finished = true;
            loop = loops < 0 ? 0 : loops - 1;
            time = 0;
        }
        else if (finish || (loops >= 0 && local >= (double)duration * loops - EndTolerance))
        {
            finished = true;
            loop = loops >= 0 ? loops - 1 : (int)Math.Min(local / duration, int.MaxValue - 1);
            time = duration;
        }
        else
        {
            double pass = Math.Floor(local / duration);
            loop = (int)Math.Min(pass, int.MaxValue - 1);
            time = Math.Min((float)(local - pass * duration), duration);
            finished = false;
        }

        Render(loop, time, finished, silent);
        if (killed)
            return;
        if (!silent)
        {
            onUpdate?.Invoke();
            if (killed)
                return;
        }
        if (!finished)
        {
            atEnd = false;
        }
        else if (!atEnd)
        {
            atEnd = true;
            if (!silent)
                onComplete?.Invoke();
        }
    }

    internal void MarkKilled()
    {
        if (killed)
            return;
        killed = true;
        if (registered)
        {
            registered = false;
            manager.Unregistered();
        }
        OnKilled();
        var callback = onKill;
        onComplete = null;
        onUpdate = null;
        onKill = null;
        if (callback == null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            manager.Report(e, target);
        }
    }

    /// <summary>Options that change the timeline must be set before a sequence lays it out.</summary>
    internal void EnsureTimingEditable()
    {
        if (parent != null)
            throw new InvalidOperationException("Set a tween's timing before adding it to a sequence.");
    }
}

namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. Tweens added here leave the manager and play when the
/// sequence's time reaches them; the sequence's length is where its last item ends. Build it
/// before it starts (the first update after creation).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = [];
    private float lastAppendStart;

    // Sequence-local time last written; before the first pass it sits below 0 so callbacks at 0 fire.
    private float cursor = -1f;
    private int lastLoop;

    internal Sequence(TweenManager manager) : base(manager, 0f) => ease = Ease.Linear;

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        lastAppendStart = duration;
        Add(duration, tween);
        return this;
    }

    /// <summary>Adds a tween that starts together with the last appended item.</summary>
    public Sequence Join(Tween tween)
    {
        Add(lastAppendStart, tween);
        return this;
    }

    /// <summary>Adds a tween at a fixed time; it overlaps whatever else plays then.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        Add(CheckTime(atTime, nameof(atTime)), tween);
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        CheckBuildable();
        lastAppendStart = duration;
        duration += CheckTime(interval, nameof(interval));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        lastAppendStart = duration;
        AddCallback(duration, callback);
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        AddCallback(CheckTime(atTime, nameof(atTime)), callback);
        return this;
    }

    private void Add(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckBuildable();
        if (tween == this || tween.parent != null || tween.killed || tween.started || tween.position > 0)
            throw new ArgumentException("Only a fresh tween that is not in a sequence can be added.", nameof(tween));
        if (tween.loops < 0)
            throw new ArgumentException("A tween with endless loops cannot go in a sequence.", nameof(tween));
        if (tween is Sequence nested && Contains(nested, this))
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));

        if (tween.registered)
        {
            tween.registered = false;
            manager.Unregistered();
        }
        tween.parent = this;
        Insert(new Entry(at, tween, null));
        duration = Math.Max(duration, at + (float)tween.TotalDuration);
    }

    private void AddCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckBuildable();
        Insert(new Entry(at, null, callback));
        duration = Math.Max(duration, at);
    }

    // Kept in start order, ties in the order added, so later-starting items write last.
    private void Insert(Entry entry)
    {
        int i = entries.Count;
        while (i > 0 && entries[i - 1].Start > entry.Start)
            i--;
        entries.Insert(i, entry);
    }

    private void CheckBuildable()
    {
        if (started || killed)
            throw new InvalidOperationException("A sequence cannot change once it has started or been killed.");
    }

    private static float CheckTime(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0)
            throw new ArgumentOutOfRangeException(name, value, "Must be finite and not negative.");
        return value;
    }

    private static bool Contains(Sequence outer, Sequence inner)
    {
        for (var s = inner; s != null; s = s.parent)
        {
            if (s == outer)
                return true;
        }

        return false;
    }

    private protected override void Begin()
    {
        lastLoop = 0;
        cursor = -1f;
    }

    private protected override void Render(int loop, float time, bool finished, bool silent)
    {
        // Finish each pass crossed since the last write; a restart rewinds silently so the items
        // go back to their start values in reverse order before the next pass plays.
        while (lastLoop < loop && !killed)
        {
            MoveTo(IsForwardPass(lastLoop) ? duration : 0f, silent);
            lastLoop++;
            if (loopType == LoopType.Restart)
            {
                MoveTo(0f, silent: true);
                cursor = -1f;
            }
        }
        // Only when an outer sequence plays backward.
        while (lastLoop > loop && !killed)
        {
            MoveTo(IsForwardPass(lastLoop) ? 0f : duration, silent);
            lastLoop--;
            if (loopType == LoopType.Restart)
            {
                MoveTo(duration, silent: true);
                cursor = duration + 1f;
            }
        }
        if (killed)
            return;

        bool forward = IsForwardPass(loop);
        float u;
        if (finished)
        {
            u = forward ? duration : 0f;
        }
        else
        {
            u = Math.Clamp(duration * EaseFunctions.Evaluate(ease, time / duration), 0f, duration);
            if (!forward)
                u = duration - u;
        }
        MoveTo(u, silent);
    }

    private void MoveTo(float u, bool silent)
    {
        float from = cursor;
        cursor = u;
        if (u >= from)
        {
            for (int i = 0; i < entries.Count && !killed; i++)
                Visit(entries[i], u, from, forward: true, silent);
        }
        else
        {
            for (int i = entries.Count - 1; i >= 0 && !killed; i--)
                Visit(entries[i], u, from, forward: false, silent);
        }
    }

    private static void Visit(in Entry entry, float u, float from, bool forward, bool silent)
    {
        var child = entry.Tween;
        if (child == null)
        {
            if (silent)
                return;
            bool crossed = forward
                ? entry.Start > from && entry.Start <= u
                : entry.Start >= u && entry.Start < from;
            if (crossed)
                entry.Callback!();
            return;
        }

        if (child.killed)
            return;
        if (TweenManager.IsTargetGone(child.target))
        {
            child.MarkKilled();
            return;
        }
        double local = u - entry.Start;
        if (local < 0)
        {
            // Not reached yet: leave it alone until it has begun once.
            if (!child.started)
                return;
            local = 0;
        }
        else if (local > child.TotalDuration)
        {
            local = child.TotalDuration;
        }
        if (local != child.position || !child.started)
            child.GoTo(local, silent, finish: false);
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < entries.Count; i++)
            entries[i].Tween?.MarkKilled();
    }

    /// <summary>Kills the items aimed at <paramref name="target"/>, nested sequences included.</summary>
    internal int KillChildren(object target, bool complete)
    {
        int count = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var child = entries[i].Tween;
            if (child == null || child.killed)
                continue;
            if (ReferenceEquals(child.target, target))
            {
                child.Kill(complete);
                count++;
            }
            else if (child is Sequence nested)
            {
                count += nested.KillChildren(target, complete);
            }
        }
        return count;
    }

    private readonly record struct Entry(float Start, Tween? Tween, Action? Callback);
}

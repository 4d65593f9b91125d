using System.Collections;

namespace Engine;

/// <summary>
/// Resumes timed routines once per frame (and once after drawing, for end-of-frame waits). Waits
/// in seconds count game time, so they stretch with the time scale and freeze at 0.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly EngineRuntime runtime;
    private readonly List<Routine> running = [];
    private readonly List<GameTimeDelay> delays = [];
    private bool removed;

    internal RoutineScheduler(EngineRuntime runtime) => this.runtime = runtime;

    public int RunningCount => running.Count;

    /// <summary>Starts a routine; its first step runs at once, up to its first yield.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner != null && !owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on inactive object '{owner.GameObject.Name}'.");
        // Its routines were already stopped; a new one would run on with no owner to end it.
        if (owner is { IsDestroyed: true })
            throw new InvalidOperationException($"Cannot start a routine on destroyed component {owner}.");
        var routine = new Routine(this, owner, body);
        running.Add(routine);
        if (owner != null)
            (owner.Routines ??= []).Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        var list = owner.Routines;
        if (list == null)
            return;
        // Stop() removes the routine from this list; walk a stable copy of the count.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count)
                list[i].Stop();
        }
        list.Clear();
    }

    /// <summary>A task that completes after the given seconds of game time; its continuation runs on the main thread.</summary>
    public Task Delay(float seconds, CancellationToken cancellation = default)
    {
        var delay = new GameTimeDelay(runtime.Clock.TimeAsDouble + Math.Max(0, seconds), cancellation);
        delays.Add(delay);
        return delay.Task;
    }

    internal void Forget(Routine routine)
    {
        removed = true;
        routine.Owner?.Routines?.Remove(routine);
    }

    internal void ResumeFrame()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsRunning && r.Kind != Routine.WaitKind.EndOfFrame && IsReady(r))
                Advance(r);
        }
        ResumeWaitersOfEndedRoutines(n);
        Compact();
        CompleteDelays();
    }

    internal void ResumeEndOfFrame()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsRunning && r.Kind == Routine.WaitKind.EndOfFrame)
                Advance(r);
        }
        Compact();
    }

    /// <summary>
    /// A routine that waits for another which ended later in this frame's pass goes on in this
    /// frame, as it would after a nested enumerator, instead of one frame late.
    /// </summary>
    private void ResumeWaitersOfEndedRoutines(int count)
    {
        bool resumed = removed;
        while (resumed)
        {
            resumed = false;
            for (int i = 0; i < count; i++)
            {
                var r = running[i];
                if (r.IsRunning && r.Kind == Routine.WaitKind.Other && IsReady(r))
                {
                    Advance(r);
                    resumed = true;
                }
            }
        }
    }

    private bool IsReady(Routine r)
    {
        var clock = runtime.Clock;
        switch (r.Kind)
        {
            case Routine.WaitKind.None:
                return true;
            case Routine.WaitKind.NextFrame:
                return clock.FrameCount >= r.ResumeFrame;
            case Routine.WaitKind.GameTime:
                return clock.FrameCount >= r.ResumeFrame && clock.TimeAsDouble >= r.ResumeTime - 1e-7;
            case Routine.WaitKind.RealTime:
                return clock.FrameCount >= r.ResumeFrame && clock.UnscaledTimeAsDouble >= r.ResumeTime - 1e-7;
            case Routine.WaitKind.Until:
                return Check(r, r.Condition!, true);
            case Routine.WaitKind.While:
                return Check(r, r.Condition!, false);
            case Routine.WaitKind.Other:
                return r.Awaited == null || !r.Awaited.IsRunning;
            default:
                return false;
        }
    }

    private bool Check(Routine r, Func<bool> condition, bool resumeWhen)
    {
        try
        {
            return condition() == resumeWhen;
        }
        catch (Exception e)
        {
            runtime.Log.Exception(e, r.Owner);
            r.Stop();
            return false;
        }
    }

    /// <summary>Runs the routine until it yields something that makes it wait, or ends.</summary>
    private void Advance(Routine r)
    {
        var clock = runtime.Clock;
        r.Kind = Routine.WaitKind.None;
        r.Condition = null;
        r.Awaited = null;
        while (r.IsRunning)
        {
            bool moved;
            try
            {
                moved = r.Top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, r.Owner);
                r.Finish();
                return;
            }
            if (!r.IsRunning)
                return;
            if (!moved)
            {
                r.Pop();
                if (r.Depth == 0)
                {
                    r.Finish();
                    return;
                }
                continue; // the outer iterator goes on right away
            }

            switch (r.Top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame;
                    r.ResumeFrame = clock.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.Kind = Routine.WaitKind.GameTime;
                    r.ResumeFrame = clock.FrameCount + 1;
                    r.ResumeTime = clock.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = Routine.WaitKind.RealTime;
                    r.ResumeFrame = clock.FrameCount + 1;
                    r.ResumeTime = clock.UnscaledTimeAsDouble + w.Seconds;
                    return;
                case WaitUntil w:
                    r.Kind = Routine.WaitKind.Until;
                    r.Condition = w.Condition;
                    return;
                case WaitWhile w:
                    r.Kind = Routine.WaitKind.While;
                    r.Condition = w.Condition;
                    return;
                case WaitForEndOfFrame:
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                case Routine other:
                    r.Kind = Routine.WaitKind.Other;
                    r.Awaited = other;
                    if (!other.IsRunning)
                        continue;
                    return;
                default:
                    // Anything else counts as "wait one frame", like a bare yield.
                    r.Kind = Routine.WaitKind.NextFrame;
                    r.ResumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
    }

    private void Compact()
    {
        if (!removed)
            return;
        running.RemoveAll(static r => !r.IsRunning);
        removed = false;
    }

    private void CompleteDelays()
    {
        if (delays.Count == 0)
            return;
        double now = runtime.Clock.TimeAsDouble;
        // In creation order, so awaits due in the same frame resume in the order they began.
        int kept = 0;
        for (int i = 0; i < delays.Count; i++)
        {
            if (!delays[i].TryComplete(now))
                delays[kept++] = delays[i];
        }
        delays.RemoveRange(kept, delays.Count - kept);
    }

    private sealed class GameTimeDelay
    {
        private readonly TaskCompletionSource source = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly double due;
        private readonly CancellationToken cancellation;

        public GameTimeDelay(double due, CancellationToken cancellation)
        {
            this.due = due;
            this.cancellation = cancellation;
        }

        public Task Task => source.Task;

        public bool TryComplete(double now)
        {
            if (cancellation.IsCancellationRequested)
            {
                source.TrySetCanceled(cancellation);
                return true;
            }
            if (now < due - 1e-7)
                return false;
            source.TrySetResult();
            return true;
        }
    }
}

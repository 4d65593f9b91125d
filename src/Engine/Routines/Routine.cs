using System.Collections;

namespace Engine;

/// <summary>
/// A running timed routine: a stack of iterators (a yielded iterator runs nested, to its end) and
/// the wait it is in. Owned by a component; it ends when the component's object is deactivated
/// or destroyed.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind : byte
    {
        None,
        NextFrame,
        GameTime,
        RealTime,
        Until,
        While,
        EndOfFrame,
        Other,
    }

    private readonly Stack<IEnumerator> stack = new(2);
    private RoutineScheduler? scheduler;

    internal WaitKind Kind;
    internal long ResumeFrame;
    internal double ResumeTime;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    internal Routine(RoutineScheduler scheduler, Component? owner, IEnumerator body)
    {
        this.scheduler = scheduler;
        Owner = owner;
        stack.Push(body);
    }

    public Component? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        stack.Clear();
        Condition = null;
        Awaited = null;
        scheduler?.Forget(this);
        scheduler = null;
    }

    internal IEnumerator Top => stack.Peek();

    internal int Depth => stack.Count;

    internal void Push(IEnumerator nested) => stack.Push(nested);

    internal void Pop() => stack.Pop();

    internal void Finish() => Stop();
}

using System.Numerics;

namespace Engine.Input.Gestures;

/// <summary>
/// Turns the one pointer into a gesture. The host feeds every recogniser the pointer each frame;
/// a recogniser reports each change of its state to <see cref="StateUpdated"/> with its focus point.
/// </summary>
public abstract class GestureRecognizer
{
    private GestureState state = GestureState.Possible;

    /// <summary>Raised on every state change, and on every move while executing.</summary>
    public event Action<GestureRecognizer>? StateUpdated;

    public GestureState State => state;

    /// <summary>Where the gesture is, in window pixels (y down).</summary>
    public Vector2 Focus { get; protected set; }

    public float FocusX => Focus.X;

    public float FocusY => Focus.Y;

    /// <summary>Gestures meant to run at the same time as this one. The host runs every recogniser side by side, so this only records the pairing.</summary>
    public List<GestureRecognizer> AllowSimultaneousExecution { get; } = [];

    public void AllowSimultaneous(GestureRecognizer other)
    {
        if (!AllowSimultaneousExecution.Contains(other))
            AllowSimultaneousExecution.Add(other);
        if (!other.AllowSimultaneousExecution.Contains(this))
            other.AllowSimultaneousExecution.Add(this);
    }

    /// <summary>Back to waiting, without a report.</summary>
    public virtual void Reset() => state = GestureState.Possible;

    internal abstract void Process(in PointerSample pointer);

    protected void SetState(GestureState next)
    {
        state = next;
        StateUpdated?.Invoke(this);
        // Ended and failed gestures wait for the next touch.
        if (next is GestureState.Ended or GestureState.Failed)
            state = GestureState.Possible;
    }

    /// <summary>A move while executing reports again with the new focus.</summary>
    protected void ReportMove() => StateUpdated?.Invoke(this);
}

/// <summary>The pointer as a recogniser sees it in one frame, with game and real time.</summary>
internal readonly record struct PointerSample(Vector2 Position, bool Down, bool Pressed, bool Released, double Time, bool Blocked);

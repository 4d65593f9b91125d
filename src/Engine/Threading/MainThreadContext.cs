using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine;

/// <summary>
/// The synchronization context of the frame loop. Awaiting code resumes here: continuations are
/// queued from any thread and run on the main thread when the runtime pumps the queue, once per
/// frame. A continuation that throws is logged as an unhandled error; the loop goes on.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly Logger log;
    private readonly ManualResetEventSlim posted = new(false);
    private int mainThreadId;

    public MainThreadContext(Logger log)
    {
        this.log = log;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    public int PendingCount => queue.Count;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        queue.Enqueue((d, state));
        posted.Set();
    }

    /// <summary>Blocks until something is posted or the time runs out; for hosts that wait on external work.</summary>
    public bool WaitForPost(TimeSpan timeout) => !queue.IsEmpty || posted.Wait(timeout);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        throw new NotSupportedException("Blocking calls into the main thread would stall the frame loop.");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>The thread that calls this is the main thread from now on.</summary>
    internal void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Runs what is queued. Continuations queued while pumping run too, up to a bound, so an await
    /// chain of completed tasks finishes in one frame without a runaway loop starving the frame.
    /// </summary>
    internal void Pump(int maxCallbacks = 10_000)
    {
        posted.Reset();
        int ran = 0;
        while (ran < maxCallbacks && queue.TryDequeue(out var item))
        {
            ran++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }
    }
}

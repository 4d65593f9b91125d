namespace Engine;

/// <summary>
/// Work in flight off the main thread whose result the game waits for (a download). A host that
/// steps faster than real time holds its clock while any is in flight, so game time cannot race
/// past the I/O; a window host ignores it, since its clock is real time anyway.
/// </summary>
public sealed class ExternalWork
{
    private int inFlight;

    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Marks work as started; disposing the scope marks it done.</summary>
    public Scope Begin()
    {
        Interlocked.Increment(ref inFlight);
        return new Scope(this);
    }

    public struct Scope : IDisposable
    {
        private ExternalWork? owner;

        internal Scope(ExternalWork owner) => this.owner = owner;

        public void Dispose()
        {
            if (owner != null)
                Interlocked.Decrement(ref owner.inFlight);
            owner = null;
        }
    }
}

namespace Velmora.Utils;

/// <summary>Told when a pooled object starts (<paramref name="track"/> true) or stops being tracked.</summary>
public delegate void PoolTracker(IPoolable poolable, bool track);

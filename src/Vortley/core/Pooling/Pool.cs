namespace Velmora.Utils;

/// <summary>The idle and the spawned objects of one key, owned by its host.</summary>
public sealed class Pool
{
    internal Pool(string key, IPoolable? poolTemplate, string resource, int maxCount, int capacity)
    {
        this.key = key;
        this.poolTemplate = poolTemplate;
        this.resource = resource;
        this.maxCount = maxCount;
        queue = new Queue<IPoolable>(capacity);
    }

    public readonly string key;

    /// <summary>The most idle objects kept; a returned object beyond it is destroyed.</summary>
    public int maxCount;

    /// <summary>The template; a resource pool loads it on first need.</summary>
    public IPoolable? poolTemplate;

    public readonly string resource;

    /// <summary>Idle objects, oldest first: inactive and parented under the host.</summary>
    public readonly Queue<IPoolable> queue;

    /// <summary>Objects currently out of the pool.</summary>
    public readonly HashSet<IPoolable> spawned = [];

    public override string ToString() => $"Pool {key} ({queue.Count} idle, {spawned.Count} out, max {maxCount})";
}

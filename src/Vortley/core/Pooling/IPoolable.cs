using Engine;

namespace Velmora.Utils;

/// <summary>What a pooled object offers its pool: its key, whether it is idle, and the object the pool moves around.</summary>
public interface IPoolable
{
    /// <summary>Key of the pool the object belongs to; set when the pool makes the object.</summary>
    string PoolKey { get; set; }

    /// <summary>True while the object is idle in its pool's queue.</summary>
    bool IsPooled { get; set; }

    /// <summary>The object the pool activates, parents and destroys.</summary>
    GameObject SceneObject { get; }

    /// <summary>The object's name; a template's name is its pool key.</summary>
    string Name { get; }

    /// <summary>Returns the object to its pool.</summary>
    void Destroy();

    void Remove();

    /// <summary>Remembers the tracker and reports the object to it as tracked.</summary>
    void SetTracker(PoolTracker tracker);
}

using Engine;

namespace Velmora.Utils;

/// <summary>
/// The game's entry points to the pools. Lookups by key reach the hosts of the runtime the game is
/// installed in (<see cref="GameRuntime.Current"/>); a host registers with the runtime it lives in,
/// and a returned object goes back to the hosts of its own runtime.
/// </summary>
public static partial class Pooler
{
    /// <summary>The installed runtime's hosts in registration order; a destroyed host has left.</summary>
    public static IReadOnlyList<PoolerPart> Poolers => Installed?.Hosts ?? [];

    private static PoolRegistry? Installed => GameRuntime.Current is { } runtime ? PoolRegistry.Of(runtime) : null;

    public static void RegisterPooler(PoolerPart pooler)
    {
        if (!PoolRegistry.Of(pooler.Runtime).Add(pooler))
            D.LogWarning("#Pooler# Cannot register pooler to poolermanager. It is already registered");
    }

    public static void UnregisterPooler(PoolerPart pooler) => PoolRegistry.Of(pooler.Runtime).Remove(pooler);

    /// <summary>Takes an object out of the pool named <paramref name="key"/>; nothing when no live host has the key.</summary>
    public static T? Spawn<T>(string key, Transform? parent, PoolTracker? tracker, SpawnOptions options)
        where T : class, IPoolable
    {
        if (string.IsNullOrEmpty(key))
            return null;
        var host = FindHost(key);
        if (host == null)
        {
            D.LogWarning("#Pooler# Pooler does not contain " + key);
            return null;
        }
        return host.Spawn<T>(key, parent, tracker, options);
    }

    /// <summary>Spawns from the pool keyed by the simple name of <typeparamref name="T"/>.</summary>
    public static T? Spawn<T>(Transform? parent, PoolTracker? tracker, SpawnOptions options) where T : class, IPoolable =>
        Spawn<T>(PoolKeyOf<T>.Key, parent, tracker, options);

    public static void Despawn(IPoolable? item)
    {
        if (item == null)
        {
            D.LogWarning("#Pooler# Item already despawned ");
            return;
        }
        if (item.IsPooled)
        {
            D.LogWarning("#Pooler# Item already despawned " + item);
            return;
        }
        if (string.IsNullOrEmpty(item.PoolKey))
        {
            D.LogWarning("#Pooler# KeyPool is null or empty: " + item);
            return;
        }
        PoolRegistry.Of(item.SceneObject.Runtime).Despawn(item);
    }

    /// <summary>Whether a live registered host has a pool with that key.</summary>
    public static bool Contains(string key) => !string.IsNullOrEmpty(key) && FindHost(key) != null;

    public static bool Contains<T>() where T : class, IPoolable => Contains(PoolKeyOf<T>.Key);

    /// <summary>The object the next spawn from that pool would take, left in place.</summary>
    public static T? Peek<T>(string key) where T : class, IPoolable =>
        string.IsNullOrEmpty(key) ? null : FindHost(key)?.Peek<T>(key);

    public static T? Peek<T>() where T : class, IPoolable => Peek<T>(PoolKeyOf<T>.Key);

    /// <summary>Returns the referenced object to its pool, if there is one, and clears the reference.</summary>
    public static void DestroyPoolable<T>(ref T? poolable) where T : class, IPoolable
    {
        if (poolable == null)
            return;
        poolable.Destroy();
        poolable = null;
    }

    /// <summary>As <see cref="DestroyPoolable{T}(ref T)"/>, through <see cref="IPoolable.Remove"/>.</summary>
    public static void RemovePoolable<T>(ref T? poolable) where T : class, IPoolable
    {
        if (poolable == null)
            return;
        poolable.Remove();
        poolable = null;
    }

    public static void DestroyPoolable<T>(List<T> poolables) where T : IPoolable
    {
        for (int i = 0; i < poolables.Count; i++)
            poolables[i].Destroy();
    }

    public static void DestroyPoolable<T>(ISet<T> poolables) where T : IPoolable
    {
        foreach (var poolable in poolables)
            poolable.Destroy();
    }

    public static void DestroyPoolable<T>(IEnumerable<T> poolables) where T : IPoolable
    {
        foreach (var poolable in poolables)
            poolable.Destroy();
    }

    private static PoolerPart? FindHost(string key) => Installed?.FindHost(key);
}

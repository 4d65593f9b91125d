using Engine;

namespace Velmora.Utils;

/// <summary>
/// The pool hosts of one runtime, in registration order. It is kept in the runtime's services, so
/// it goes when the runtime goes; a host leaves it when it is destroyed.
/// </summary>
internal sealed class PoolRegistry
{
    private readonly List<PoolerPart> hosts = [];

    public IReadOnlyList<PoolerPart> Hosts => hosts;

    public static PoolRegistry Of(EngineRuntime runtime) => runtime.Services.GetOrAdd(static () => new PoolRegistry());

    /// <summary>False when the host is listed already.</summary>
    public bool Add(PoolerPart host)
    {
        if (hosts.Contains(host))
            return false;
        hosts.Add(host);
        return true;
    }

    public void Remove(PoolerPart host) => hosts.Remove(host);

    /// <summary>The first live host with a pool for <paramref name="key"/>.</summary>
    public PoolerPart? FindHost(string key)
    {
        for (int i = 0; i < hosts.Count; i++)
        {
            var host = hosts[i];
            // A destroyed host has left already, unless a derived host skipped the base destroy hook.
            if (!host.IsDestroyed && host.HasPoolKey(key))
                return host;
        }
        return null;
    }

    /// <summary>Offers the object to the hosts in order until one takes it back (or destroys it).</summary>
    public void Despawn(IPoolable item)
    {
        for (int i = 0; i < hosts.Count; i++)
        {
            var host = hosts[i];
            // Once one host has taken the object back, no other may queue it too.
            if (!host.IsDestroyed && host.TryDespawn(item))
                return;
        }
    }
}

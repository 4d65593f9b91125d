using Engine;

namespace Velmora.Utils;

/// <summary>
/// The runtime the game was last installed into. The game's few static accessors (the log facade,
/// the pools, the parameterless random draws) reach engine state through it, so each runtime keeps
/// its own and a new install leaves nothing of the previous one reachable.
/// </summary>
public static class GameRuntime
{
    /// <summary>The installed runtime; null before the first install and after it is released.</summary>
    public static EngineRuntime? Current { get; private set; }

    /// <summary>Makes <paramref name="runtime"/> the one the static accessors reach.</summary>
    public static void Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Current = runtime;
    }

    /// <summary>
    /// Forgets <paramref name="runtime"/> if it is the installed one (its host is shutting down), and
    /// points the log facade away from its logger, whose sinks may hold the runtime's objects.
    /// </summary>
    public static void Release(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        D.Forget(runtime.Log);
        if (ReferenceEquals(Current, runtime))
            Current = null;
    }
}

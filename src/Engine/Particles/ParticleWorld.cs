namespace Engine.Particles;

/// <summary>
/// The runtime's particle systems that are enabled in active objects. Steps them once per frame in
/// the animation phase (after tweens and animation have placed the emitters) and lists them for drawing.
/// </summary>
public sealed class ParticleWorld : IRuntimeSystem
{
    private readonly List<ParticleSystem> systems = [];
    private readonly List<ParticleSystem> finished = [];

    internal ParticleWorld(EngineRuntime runtime) => runtime.AddSystem(SystemPhase.Animation, this);

    public int Count => systems.Count;

    public ParticleSystem this[int index] => systems[index];

    /// <summary>Live particles over all systems.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < systems.Count; i++)
                n += systems[i].ParticleCount;
            return n;
        }
    }

    internal void Add(ParticleSystem system)
    {
        if (system.WorldSlot >= 0)
            return;
        system.WorldSlot = systems.Count;
        systems.Add(system);
    }

    internal void Remove(ParticleSystem system)
    {
        int slot = system.WorldSlot;
        if (slot < 0)
            return;
        int last = systems.Count - 1;
        if (slot != last)
        {
            systems[slot] = systems[last];
            systems[slot].WorldSlot = slot;
        }
        systems.RemoveAt(last);
        system.WorldSlot = -1;
    }

    public void Run(EngineRuntime runtime)
    {
        var clock = runtime.Clock;
        // Backwards, so a system that drops out mid-loop only moves one already stepped.
        for (int i = systems.Count - 1; i >= 0; i--)
        {
            if (i >= systems.Count)
                continue;
            var system = systems[i];
            try
            {
                if (system.Advance(system.UseUnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime))
                    finished.Add(system);
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, system);
            }
        }

        // Stop actions switch objects off; that changes the list, so they wait until every system has stepped.
        for (int i = 0; i < finished.Count; i++)
            finished[i].RunStopAction();
        finished.Clear();
    }
}

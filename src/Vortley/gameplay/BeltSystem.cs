using System.Runtime.CompilerServices;
using Engine;

namespace Velmora.Vortley;

/// <summary>
/// The belt's carry, one per runtime: before every physics step it hands each registered rider the
/// step's <see cref="BeltCarry"/>, at the speed of the enabled <see cref="Conveyor"/>. Riders join and
/// leave at any time; the list changes only when a step begins, so a rider added or removed while the
/// riders are being carried takes effect at the next step.
/// </summary>
public sealed class BeltSystem : IRuntimeSystem
{
    private const int ExpectedRiders = 128;

    private static readonly ConditionalWeakTable<EngineRuntime, BeltSystem> Systems = [];

    private readonly List<IBeltRider> riders = new(ExpectedRiders);
    private readonly List<(IBeltRider Rider, bool Join)> changes = new(ExpectedRiders);
    // Normally one: a level scene's pooled copies and a prewarmed one may overlap for a moment.
    private readonly List<Conveyor> conveyors = new(2);

    private BeltSystem() { }

    /// <summary>The belt of <paramref name="runtime"/>, made and scheduled before physics on first use.</summary>
    public static BeltSystem Of(EngineRuntime runtime) =>
        Systems.GetValue(runtime, static rt =>
        {
            var belt = new BeltSystem();
            rt.AddSystem(SystemPhase.BeforePhysics, belt);
            return belt;
        });

    /// <summary>The belt's speed: that of the most recently enabled conveyor, 0 without one.</summary>
    public float Speed => conveyors.Count > 0 ? conveyors[^1].Speed : 0f;

    /// <summary>The riders carried at the current step; changes queued since are not in it yet.</summary>
    public IReadOnlyList<IBeltRider> Riders => riders;

    public void Add(IBeltRider rider) => changes.Add((rider, true));

    public void Remove(IBeltRider rider) => changes.Add((rider, false));

    internal void Attach(Conveyor conveyor)
    {
        conveyors.Remove(conveyor);
        conveyors.Add(conveyor);
    }

    internal void Detach(Conveyor conveyor) => conveyors.Remove(conveyor);

    void IRuntimeSystem.Run(EngineRuntime runtime)
    {
        ApplyChanges();
        var carry = new BeltCarry(Speed, runtime.Clock.FixedDeltaTime);
        for (int i = 0; i < riders.Count; i++)
        {
            try { riders[i].Ride(carry); }
            catch (Exception e) { runtime.Log.Exception(e, riders[i]); }
        }
    }

    private void ApplyChanges()
    {
        for (int i = 0; i < changes.Count; i++)
        {
            var (rider, join) = changes[i];
            int at = riders.IndexOf(rider);
            if (join && at < 0)
                riders.Add(rider);
            else if (!join && at >= 0)
                riders.RemoveAt(at);
        }
        changes.Clear();
    }
}

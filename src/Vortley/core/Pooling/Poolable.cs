using Engine;

namespace Velmora.Utils;

/// <summary>
/// A pooled scene object. Derived classes extend <see cref="Destroy"/> with their own clean-up, then
/// call the base. Its tagged <c>Log</c> and <c>LogWarning</c> come from <see cref="BaseBehaviour"/>.
/// </summary>
public class Poolable : BaseBehaviour, IPoolable
{
    private string poolKey = string.Empty;
    private bool isPooled;

    /// <summary>The tracker that <see cref="Destroy"/> reports to; empty when none.</summary>
    protected PoolTracker? tracker;

    public virtual string PoolKey
    {
        get => poolKey;
        set => poolKey = value;
    }

    public virtual bool IsPooled
    {
        get => isPooled;
        set => isPooled = value;
    }

    public virtual GameObject SceneObject => GameObject;

    public virtual void SetTracker(PoolTracker tracker)
    {
        this.tracker = tracker;
        tracker?.Invoke(this, true);
    }

    public virtual void Remove() => Destroy();

    public virtual void Destroy()
    {
        var current = tracker;
        tracker = null;
        current?.Invoke(this, false);
        Pooler.Despawn(this);
    }
}

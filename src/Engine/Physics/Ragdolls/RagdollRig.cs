namespace Engine.Physics.Ragdolls;

/// <summary>
/// The parts of a ragdoll, root first, every part after its parent. Checked when made, so a
/// table with a missing parent or joint fails at start-up rather than as a loose limb in play.
/// </summary>
public sealed class RagdollRig
{
    private readonly RagdollPart[] parts;

    public RagdollRig(IEnumerable<RagdollPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        this.parts = [.. parts];
        if (this.parts.Length == 0)
            throw new ArgumentException("A ragdoll needs at least its root part.", nameof(parts));
        var root = this.parts[0];
        if (root.Parent != null || root.Joint != null)
            throw new ArgumentException($"The first part '{root.Name}' is the root: it has no parent and no joint.", nameof(parts));
        for (int i = 1; i < this.parts.Length; i++)
        {
            var part = this.parts[i];
            if (IndexOf(part.Name) != i)
                throw new ArgumentException($"Two parts are named '{part.Name}'.", nameof(parts));
            int parent = part.Parent == null ? -1 : IndexOf(part.Parent);
            if (parent < 0 || parent >= i)
                throw new ArgumentException($"Part '{part.Name}' needs a parent listed before it.", nameof(parts));
            if (part.Joint == null)
                throw new ArgumentException($"Part '{part.Name}' needs a joint to its parent '{part.Parent}'.", nameof(parts));
        }
    }

    /// <summary>Linear drag per second of every part's body.</summary>
    public float Drag { get; init; }

    /// <summary>Angular drag per second of every part's body: limbs that stop swinging come to rest.</summary>
    public float AngularDrag { get; init; } = 0.05f;

    /// <summary>Below this speed (m/s) and <see cref="SleepAngularThreshold"/> for <see cref="SleepTime"/>, the ragdoll falls asleep.</summary>
    public float SleepThreshold { get; init; } = Rigidbody.DefaultSleepThreshold;

    public float SleepAngularThreshold { get; init; } = Rigidbody.DefaultSleepThreshold;

    public float SleepTime { get; init; } = 1f;

    /// <summary>Give of the joints' angular limits; null keeps the physics engine's.</summary>
    public float? LimitSoftness { get; init; }

    /// <summary>Root first; every part after its parent.</summary>
    public IReadOnlyList<RagdollPart> Parts => parts;

    /// <summary>The part's index in <see cref="Parts"/>, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Name == name)
                return i;
        }
        return -1;
    }
}

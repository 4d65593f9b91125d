using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Velmora.Utils;
using Range = Velmora.Utils.Range;

namespace Velmora.Vortley;

/// <summary>
/// Whatever the character can touch on the belt apart from the belt: props, people and stars. A
/// pooled object with a visual model and a rigid body.
/// </summary>
public abstract class ObstacleBase : Poolable
{
    /// <summary>The visual model; the obstacle itself when none is set.</summary>
    public Transform? model;

    protected Rigidbody? rb;

    public Transform Model => model ?? Transform;

    public Rigidbody? Body => rb;

    /// <summary>Stars are; the character collects what is.</summary>
    public abstract bool IsCollectable { get; }

    /// <summary>Places the obstacle in the spawn box; a <paramref name="minDist"/> of 0 or more pulls it towards the hole, not closer than that.</summary>
    public abstract void Init(ObstacleDef data, Bounds bounds, float minDist);

    /// <summary>Called by the character when it starts touching the obstacle.</summary>
    public abstract void Hit();

    /// <summary>Bursts after <paramref name="delay"/> seconds and goes back to the pool.</summary>
    public abstract void Burst(float delay);

    // A star keeps its body on the model that hangs from the rope.
    protected override void Awake() => rb = GetComponent<Rigidbody>() ?? GetComponentInChildren<Rigidbody>(true);

    public override void Destroy()
    {
        StopAllRoutines();
        base.Destroy();
    }

    /// <summary>
    /// A random point of the box; with <paramref name="minDist"/> ≥ 0 its horizontal coordinates are
    /// scaled towards the vertical axis through the hole by a random factor from minDist ÷ |p| to 1.
    /// </summary>
    public static Vector3 RandomPlace(Bounds bounds, float minDist, Random random)
    {
        var size = bounds.Size;
        float u1 = random.NextSingle();
        float u2 = random.NextSingle();
        float u3 = random.NextSingle();
        var p = bounds.Min + new Vector3(u1 * size.X, u2 * size.Y, u3 * size.Z);
        if (minDist >= 0)
        {
            float t = Math.Clamp(new Range(minDist / p.Length(), 1f).GetRandom(random), 0f, 1f);
            p = new Vector3(p.X * t, p.Y, p.Z * t);
        }
        return p;
    }
}

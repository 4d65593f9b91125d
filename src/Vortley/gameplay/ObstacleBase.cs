using Engine;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// Anything on the belt the character can touch. This first version carries only what the
/// character uses; the props, people and stars with their behaviour replace it.
/// </summary>
public abstract class ObstacleBase : Poolable
{
    public Transform? model;

    public Transform Model => model ?? Transform;

    public abstract bool IsCollectable { get; }

    public abstract void Hit();
}

/// <summary>A loose prop.</summary>
public class Obstacle : ObstacleBase
{
    public override bool IsCollectable => false;

    public override void Hit() { }
}

/// <summary>A star to collect.</summary>
public class ObstaclePoint : ObstacleBase
{
    public override bool IsCollectable => true;

    public override void Hit() { }
}

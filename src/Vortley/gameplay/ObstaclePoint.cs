using System.Numerics;
using Engine.Rendering;
using Engine.Rope;

namespace Velmora.Vortley;

/// <summary>A star to collect: placed at a listed point, hanging from a rope when its template has one; it never moves with the belt.</summary>
public class ObstaclePoint : ObstacleBase
{
    /// <summary>How far above its point a star on a rope hangs from.</summary>
    public const float RopeLength = 10f;

    public override bool IsCollectable => true;

    /// <summary>Stars are placed by <see cref="Init(Points.Point)"/>.</summary>
    public override void Init(ObstacleDef data, Bounds bounds, float minDist) { }

    public ObstaclePoint Init(Points.Point point)
    {
        Transform.Position = point.position;
        Transform.LocalScale = new Vector3(point.scale);
        Transform.Rotation = Quaternion.Identity;
        var rope = GetComponentInChildren<VerletRope>(true);
        if (rope != null)
        {
            rope.Enabled = true;
            Transform.Position = point.position + new Vector3(0, RopeLength, 0);
            rope.Length = RopeLength;
        }
        return this;
    }

    public override void Hit() { }

    public override void Burst(float delay) { }
}

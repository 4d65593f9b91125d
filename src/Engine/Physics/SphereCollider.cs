/*
 * Describes a sphere to Jitter: the setters store a value and call Rebuild, and CreateShapes adds
 * one shape built from the current fields.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { center = value; Rebuild(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; Rebuild(); }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        float scale = MathF.Max(frame.Scale.X, MathF.Max(frame.Scale.Y, frame.Scale.Z));
        // A negative radius counts by its size: -0.5 under scale (1, 3, 2) gives 0.5 * 3 = 1.5.
        var sphere = new SphereShape(Positive(MathF.Abs(radius) * scale));
        into.Add(Place(sphere, frame.Point(center), frame.Rotation));
    }
}

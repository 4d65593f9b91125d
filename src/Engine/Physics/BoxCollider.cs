/*
 * Holds a box's centre and size; setting either marks the built shape stale, so BuildShapes calls
 * CreateShapes for a new one.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Center"/>, in local units.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; Rebuild(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; Rebuild(); }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        var s = Vector3.Abs(size) * frame.Scale;
        // Size (-2, 1, 0) at scale 1 gives edges 2, 1 and 0.0001: Positive raises zero and
        // replaces non-finite lengths.
        var box = new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
        into.Add(Place(box, frame.Point(center), frame.Rotation));
    }
}

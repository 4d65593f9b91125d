using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// object or above it (several colliders make a compound body); without one it is static. Shape,
/// size and offset are taken, with the transform's lossy scale, when the collider is switched on;
/// changing a size property later rebuilds it. A contact's friction and bounciness are the larger
/// of the two colliders' values.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private float friction = 0.6f;
    private float bounciness;

    // Set by the world while the collider's shapes are in it.
    internal PhysicsWorld? World;
    internal Rigidbody? Owner;
    internal JitterBody? StaticBody;
    // The last shapes built. They stay while the collider is off: switched on again with nothing
    // that shapes them changed, it takes them back instead of building new ones.
    internal readonly List<RigidBodyShape> Shapes = [];
    internal ShapeFrame ShapesFrame;
    internal bool ShapesStale = true;
    internal bool Attached;
    internal bool Queued;
    internal bool NeedsRebuild;
    internal bool SwitchedOff;
    internal int Id;
    internal int CachedLayer;
    internal bool CachedTrigger;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;

    /// <summary>Reports overlaps to <see cref="ITriggerHandler"/>s instead of pushing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            Rebuild();
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = float.IsFinite(value) ? Math.Max(0, value) : 0;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>The rigidbody this collider is part of; null while static or switched off.</summary>
    public Rigidbody? AttachedRigidbody => Attached ? Owner : null;

    /// <summary>The object that receives this collider's contact reports.</summary>
    internal GameObject ReportTarget => Owner?.GameObject ?? GameObject;

    internal JitterBody? Body => Owner != null ? Owner.Body : StaticBody;

    /// <summary>Triangle meshes stay static even under a rigidbody.</summary>
    internal virtual bool AlwaysStatic => false;

    protected internal sealed override void OnEnable() => Runtime.Physics.Enqueue(this);

    protected internal sealed override void OnDisable()
    {
        // Switched back on before the world catches up, it is still rebuilt with the transform's new scale.
        NeedsRebuild = Attached;
        SwitchedOff = Attached;
        Runtime.Physics.Enqueue(this);
    }

    /// <summary>Adds this collider's shapes, placed in the body's frame.</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, in ShapeFrame frame);

    /// <summary>Fills <see cref="Shapes"/> for a place in a body: the last shapes again when they still fit.</summary>
    internal void BuildShapes(in ShapeFrame frame)
    {
        if (!ShapesStale && Shapes.Count > 0 && ShapesFrame.Matches(frame))
            return;
        Shapes.Clear();
        CreateShapes(Shapes, frame);
        ShapesFrame = frame;
        ShapesStale = false;
    }

    /// <summary>A size or offset changed: the shapes are rebuilt at the next structural update.</summary>
    protected void Rebuild()
    {
        ShapesStale = true;
        if (!Attached)
            return;
        NeedsRebuild = true;
        Runtime.Physics.Enqueue(this);
    }

    /// <summary>Wraps a shape built around its own centre so it sits at an offset in the body.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool turned = MathF.Abs(rotation.W) < 0.9999999f;
        if (!turned && offset.LengthSquared() < 1e-12f)
            return shape;
        return turned
            ? new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(rotation))
            : new TransformedShape(shape, offset);
    }

    /// <summary>A length that Jitter accepts as a shape size.</summary>
    internal static float Positive(float value) => float.IsFinite(value) ? Math.Max(value, 1e-4f) : 1e-4f;
}

/// <summary>Where a collider sits in its body: its centre and rotation in body space and its scale.</summary>
internal readonly struct ShapeFrame
{
    public readonly Vector3 Scale;
    public readonly Quaternion Rotation;
    private readonly Vector3 origin;

    private ShapeFrame(Vector3 scale, Quaternion rotation, Vector3 origin)
    {
        Scale = scale;
        Rotation = rotation;
        this.origin = origin;
    }

    /// <summary>The body-space position of a point given in the collider's unscaled local space.</summary>
    public Vector3 Point(Vector3 local) => origin + Vector3.Transform(local * Scale, Rotation);

    /// <summary>
    /// The same place within rounding: a body that turned and moved since gives its children's
    /// frames back a few ulps off, and shapes that far out are still the same shapes.
    /// </summary>
    public bool Matches(in ShapeFrame other)
    {
        const float Near = 1e-5f;
        return Vector3.DistanceSquared(origin, other.origin) < Near * Near
            && Vector3.DistanceSquared(Scale, other.Scale) < Near * Near * Math.Max(1f, Scale.LengthSquared())
            && MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) > 1f - 1e-7f;
    }

    public static ShapeFrame Create(Vector3 bodyPosition, Quaternion bodyRotation, Transform collider)
    {
        var inverse = Quaternion.Inverse(bodyRotation);
        var scale = Vector3.Abs(collider.LossyScale);
        var rotation = Quaternion.Normalize(inverse * collider.Rotation);
        var origin = Vector3.Transform(collider.Position - bodyPosition, inverse);
        return new ShapeFrame(scale, rotation, origin);
    }
}

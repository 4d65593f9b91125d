using System.Numerics;

namespace Engine.Physics.Ragdolls;

public enum RagdollShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// The collider of one ragdoll part, at <see cref="Center"/> in the part's object; the part's
/// centre of mass is there too. A capsule lies along the object's y axis.
/// </summary>
public readonly record struct RagdollShape
{
    private RagdollShape(RagdollShapeKind kind, Vector3 size, float radius, float height, Vector3 center)
    {
        Kind = kind;
        Size = size;
        Radius = radius;
        Height = height;
        Center = center;
    }

    public RagdollShapeKind Kind { get; }

    /// <summary>Of a box: its full size.</summary>
    public Vector3 Size { get; }

    /// <summary>Of a sphere or a capsule.</summary>
    public float Radius { get; }

    /// <summary>Of a capsule: its full height along the part's y axis, caps included.</summary>
    public float Height { get; }

    /// <summary>The shape's centre, and the part's centre of mass, in the part's local space.</summary>
    public Vector3 Center { get; }

    public static RagdollShape Box(Vector3 size, Vector3 center = default) => new(RagdollShapeKind.Box, size, 0, 0, center);

    public static RagdollShape Sphere(float radius, Vector3 center = default) => new(RagdollShapeKind.Sphere, default, radius, 0, center);

    public static RagdollShape Capsule(float radius, float height, Vector3 center = default) => new(RagdollShapeKind.Capsule, default, radius, height, center);

    internal Collider CreateCollider() => Kind switch
    {
        RagdollShapeKind.Box => new BoxCollider { Size = Size, Center = Center },
        RagdollShapeKind.Sphere => new SphereCollider { Radius = Radius, Center = Center },
        _ => new CapsuleCollider { Radius = Radius, Height = Height, Center = Center },
    };
}

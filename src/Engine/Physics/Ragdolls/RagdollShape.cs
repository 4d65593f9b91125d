using System.Numerics;

namespace Engine.Physics.Ragdolls;

public enum RagdollShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>The collider of one ragdoll part, centred on the part's object.</summary>
public readonly record struct RagdollShape
{
    private RagdollShape(RagdollShapeKind kind, Vector3 size, float radius, float height)
    {
        Kind = kind;
        Size = size;
        Radius = radius;
        Height = height;
    }

    public RagdollShapeKind Kind { get; }

    /// <summary>Of a box: its full size.</summary>
    public Vector3 Size { get; }

    /// <summary>Of a sphere or a capsule.</summary>
    public float Radius { get; }

    /// <summary>Of a capsule: its full height along the part's y axis, caps included.</summary>
    public float Height { get; }

    public static RagdollShape Box(Vector3 size) => new(RagdollShapeKind.Box, size, 0, 0);

    public static RagdollShape Sphere(float radius) => new(RagdollShapeKind.Sphere, default, radius, 0);

    public static RagdollShape Capsule(float radius, float height) => new(RagdollShapeKind.Capsule, default, radius, height);

    internal Collider CreateCollider() => Kind switch
    {
        RagdollShapeKind.Box => new BoxCollider { Size = Size },
        RagdollShapeKind.Sphere => new SphereCollider { Radius = Radius },
        _ => new CapsuleCollider { Radius = Radius, Height = Height },
    };
}

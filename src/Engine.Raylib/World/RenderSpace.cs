using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.World;

/// <summary>
/// The one place the left-handed world (x right, y up, z forward) meets raylib's right-handed
/// space: z is mirrored here and nowhere else, and matrices are transposed into raylib's layout.
/// </summary>
public static class RenderSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A local-to-world matrix (System.Numerics row vectors) as raylib's model matrix: the mesh
    /// stays in its own left-handed space and the mirror is applied after it. That flips the
    /// on-screen winding, which the mesh upload undoes once by reversing each triangle.
    /// </summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);

    /// <summary>
    /// The same placement as <see cref="ModelMatrix"/> laid out for an instance buffer: a shader's
    /// mat4 attribute takes one column per slot, which is the untransposed row-vector matrix.
    /// </summary>
    public static Matrix4x4 InstanceMatrix(in Matrix4x4 localToWorld) => localToWorld * Mirror;

    /// <summary>Camera eye, target and up in raylib's space.</summary>
    public static (Vector3 Eye, Vector3 Target, Vector3 Up) Camera(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return (Point(position), Point(position + forward), Point(up));
    }

    /// <summary>The fade's centre as raylib's ground coordinates (x, z), for the shaders' distance.</summary>
    public static Vector2 FadeCenter(RenderSettings settings)
    {
        var center = settings.FadeCenter;
        var p = Point(new Vector3(center.X, 0, center.Y));
        return new Vector2(p.X, p.Z);
    }

    /// <summary>A direction (a light's travel, a normal) in raylib's space.</summary>
    public static Vector3 Direction(Vector3 v) => Point(v);
}

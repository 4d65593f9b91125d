using System.Numerics;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>
/// The flat part of a rectangle in XZ outside a circle around the origin, facing up at y = 0: the
/// floor and the belt around the hole.
/// </summary>
internal static class OutsideCircle
{
    /// <summary>
    /// Adds the cut rectangle [xMin, xMax] × [zMin, zMax]; a radius of 0 adds the whole rectangle.
    /// The origin must lie in the rectangle (on an edge will do).
    /// </summary>
    public static void Add(MeshBuilder b, float xMin, float xMax, float zMin, float zMax, float radius, int segments, Func<Vector3, Vector2> uv)
    {
        if (!(xMin < xMax && zMin < zMax))
            throw new ArgumentException("The rectangle is empty.");
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        if (radius == 0f)
        {
            var (a, c, d, e) = (new Vector3(xMin, 0, zMin), new Vector3(xMax, 0, zMin), new Vector3(xMax, 0, zMax), new Vector3(xMin, 0, zMax));
            b.AddQuadFacing(Vector3.UnitY, a, c, d, e, uv(a), uv(c), uv(d), uv(e));
            return;
        }
        if (xMin > 0 || xMax < 0 || zMin > 0 || zMax < 0)
            throw new ArgumentException("The hole's centre (the origin) must lie in the rectangle.");
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3, nameof(segments));

        // Rays from the centre: between two neighbouring rays the rectangle's edge is straight and
        // stays on one side of the circle, so each wedge is one quad (or a triangle where they meet).
        var angles = new List<float>(segments + 12);
        for (int i = 0; i < segments; i++)
            angles.Add(MathF.Tau * i / segments);
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(xMin, zMin), (xMax, zMin), (xMax, zMax), (xMin, zMax)])
        {
            if (x != 0 || z != 0)
                angles.Add(Angle(x, z));
        }
        foreach (float x in (ReadOnlySpan<float>)[xMin, xMax])
        {
            if (MathF.Abs(x) >= radius)
                continue;
            float z = MathF.Sqrt(radius * radius - x * x);
            if (z <= zMax) angles.Add(Angle(x, z));
            if (-z >= zMin) angles.Add(Angle(x, -z));
        }
        foreach (float z in (ReadOnlySpan<float>)[zMin, zMax])
        {
            if (MathF.Abs(z) >= radius)
                continue;
            float x = MathF.Sqrt(radius * radius - z * z);
            if (x <= xMax) angles.Add(Angle(x, z));
            if (-x >= xMin) angles.Add(Angle(-x, z));
        }
        angles.Sort();

        const float eps = 1e-4f;
        for (int k = 0; k < angles.Count; k++)
        {
            float a0 = angles[k];
            // The last wedge closes on the first angle itself: 2π in floats is not quite a full turn.
            float a1 = k + 1 < angles.Count ? angles[k + 1] : angles[0];
            if ((k + 1 < angles.Count ? a1 : a1 + MathF.Tau) - a0 < 1e-6f)
                continue;
            // The middle decides: where the centre sits on an edge, the wedges beside it are empty.
            float mid = k + 1 < angles.Count ? (a0 + a1) * 0.5f : (a0 + a1 + MathF.Tau) * 0.5f;
            if (RayToRectangle(mid, xMin, xMax, zMin, zMax) <= radius + eps)
                continue;
            float d0 = MathF.Max(RayToRectangle(a0, xMin, xMax, zMin, zMax), radius);
            float d1 = MathF.Max(RayToRectangle(a1, xMin, xMax, zMin, zMax), radius);
            bool in0 = d0 <= radius + eps, in1 = d1 <= radius + eps;
            var (i0, i1) = (Ring(radius, a0, 0), Ring(radius, a1, 0));
            var (o0, o1) = (Ring(d0, a0, 0), Ring(d1, a1, 0));
            if (in0)
                b.AddTriangleFacing(Vector3.UnitY, i0, o1, i1, uv(i0), uv(o1), uv(i1));
            else if (in1)
                b.AddTriangleFacing(Vector3.UnitY, i0, o0, o1, uv(i0), uv(o0), uv(o1));
            else
                b.AddQuadFacing(Vector3.UnitY, i0, o0, o1, i1, uv(i0), uv(o0), uv(o1), uv(i1));
        }
    }

    private static float RayToRectangle(float angle, float xMin, float xMax, float zMin, float zMax)
    {
        float dx = MathF.Cos(angle), dz = MathF.Sin(angle);
        float t = float.MaxValue;
        // Rays along an edge would meet its line at 0 through rounding: leave near-zero components out.
        if (dx > 1e-6f) t = MathF.Min(t, xMax / dx);
        else if (dx < -1e-6f) t = MathF.Min(t, xMin / dx);
        if (dz > 1e-6f) t = MathF.Min(t, zMax / dz);
        else if (dz < -1e-6f) t = MathF.Min(t, zMin / dz);
        return t;
    }

    private static float Angle(float x, float z)
    {
        float a = MathF.Atan2(z, x);
        return a < 0 ? a + MathF.Tau : a;
    }

    private static Vector3 Ring(float radius, float angle, float y) => new(radius * MathF.Cos(angle), y, radius * MathF.Sin(angle));
}

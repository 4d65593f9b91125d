/*
 * Builds a flat mesh floor with a hole in the middle, placing an inner and an outer vertex at each
 * angle and joining neighbouring pairs with two triangles.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A flat ring of triangles at y = 0 around a round opening at the origin.</summary>
internal static class RingFloor
{
    public static MeshCollider Create(EngineRuntime runtime, float innerRadius, float outerRadius, int segments = 32)
    {
        var vertices = new Vector3[segments * 2];
        var indices = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            float angle = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            vertices[2 * i] = dir * innerRadius;
            vertices[2 * i + 1] = dir * outerRadius;
            // The last segment wraps round to vertex pair 0, which closes the ring.
            int next = (i + 1) % segments;
            int inner = 2 * i, outer = 2 * i + 1, innerNext = 2 * next, outerNext = 2 * next + 1;
            // Both triangles are wound so that the cross product of their first two edges points
            // up, along +Y. Swapping two indices would turn that face downwards.
            indices.AsSpan(6 * i, 6).SetFromArray([inner, outerNext, outer, inner, innerNext, outerNext]);
        }
        var go = runtime.CreateObject("floor");
        go.Layer = TestLayers.Ground;
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetMesh(vertices, indices);
        return mesh;
    }

    private static void SetFromArray(this Span<int> span, ReadOnlySpan<int> values) => values.CopyTo(span);
}

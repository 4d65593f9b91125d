using System.Numerics;

namespace Engine.Particles;

/// <summary>
/// Where new particles start and which way they head, in the emitter's local space. Shapes that
/// aim (box, cone) aim along local +Y, the world's up.
/// </summary>
public abstract class EmissionShape
{
    /// <summary>0 keeps the shape's own direction, 1 sends particles every way.</summary>
    public float RandomizeDirection { get; set; }

    public void Sample(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        SampleShape(ref random, out position, out direction);
        if (RandomizeDirection > 0f)
        {
            var blended = Vector3.Lerp(direction, random.OnUnitSphere(), Math.Clamp(RandomizeDirection, 0f, 1f));
            float length = blended.Length();
            direction = length > 1e-5f ? blended / length : random.OnUnitSphere();
        }
    }

    protected abstract void SampleShape(ref ParticleRandom random, out Vector3 position, out Vector3 direction);
}

/// <summary>Everything starts at the emitter and flies off in every direction.</summary>
public sealed class PointEmission : EmissionShape
{
    protected override void SampleShape(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        position = Vector3.Zero;
        direction = random.OnUnitSphere();
    }
}

/// <summary>Inside a ball (or on its surface), flying outwards.</summary>
public sealed class SphereEmission(float radius, bool surfaceOnly = false) : EmissionShape
{
    public float Radius { get; set; } = radius;

    public bool SurfaceOnly { get; set; } = surfaceOnly;

    protected override void SampleShape(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        direction = random.OnUnitSphere();
        float r = SurfaceOnly ? Radius : Radius * MathF.Cbrt(random.NextFloat());
        position = direction * r;
    }
}

/// <summary>Anywhere in a box centred on the emitter (full extents), flying up.</summary>
public sealed class BoxEmission(Vector3 size) : EmissionShape
{
    public Vector3 Size { get; set; } = size;

    protected override void SampleShape(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        position = new Vector3(random.NextFloat() - 0.5f, random.NextFloat() - 0.5f, random.NextFloat() - 0.5f) * Size;
        direction = Vector3.UnitY;
    }
}

/// <summary>From a disc of <see cref="Radius"/> across local Y, flying up within <see cref="Angle"/> degrees of the axis.</summary>
public sealed class ConeEmission(float angle, float radius = 0f) : EmissionShape
{
    public float Angle { get; set; } = angle;

    public float Radius { get; set; } = radius;

    protected override void SampleShape(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        float around = random.NextFloat() * MathF.Tau;
        float r = Radius * MathF.Sqrt(random.NextFloat());
        position = new Vector3(r * MathF.Cos(around), 0f, r * MathF.Sin(around));

        // Uniform over the spherical cap, not bunched on the axis.
        float cosMax = MathF.Cos(Math.Clamp(Angle, 0f, 180f) * (MathF.PI / 180f));
        float cos = 1f - random.NextFloat() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float spin = random.NextFloat() * MathF.Tau;
        direction = new Vector3(sin * MathF.Cos(spin), cos, sin * MathF.Sin(spin));
    }
}

/// <summary>Triangles to emit from, in the emitter's local space: a mesh's surface.</summary>
public interface IEmissionSurface
{
    int TriangleCount { get; }

    void GetTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c);
}

/// <summary>An emission surface over raw vertex positions and triangle indices (three per triangle).</summary>
public sealed class TriangleSurface : IEmissionSurface
{
    private readonly Vector3[] positions;
    private readonly int[] indices;

    public TriangleSurface(Vector3[] positions, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException("Indices come in threes, one set per triangle.", nameof(indices));
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), i, $"An index points past the {positions.Length} positions.");
        }
        this.positions = positions;
        this.indices = indices;
    }

    public int TriangleCount => indices.Length / 3;

    public void GetTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int i = index * 3;
        a = positions[indices[i]];
        b = positions[indices[i + 1]];
        c = positions[indices[i + 2]];
    }
}

/// <summary>
/// Evenly over a surface's area, flying out along the face normals. Normals are turned to face away
/// from the surface's centre, so either triangle winding works for a roughly convex prop.
/// </summary>
public sealed class MeshSurfaceEmission : EmissionShape
{
    private float[] cumulativeArea = [];
    private Vector3 centre;

    public MeshSurfaceEmission(IEmissionSurface surface)
    {
        Surface = surface ?? throw new ArgumentNullException(nameof(surface));
        Refresh();
    }

    public IEmissionSurface Surface { get; }

    public float TotalArea { get; private set; }

    /// <summary>Call after the surface's triangles change.</summary>
    public void Refresh()
    {
        int n = Surface.TriangleCount;
        if (n <= 0)
            throw new ArgumentException("The surface has no triangles to emit from.");
        var sums = new float[n];
        float total = 0f;
        var weighted = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            Surface.GetTriangle(i, out var a, out var b, out var c);
            float area = 0.5f * Vector3.Cross(b - a, c - a).Length();
            if (!float.IsFinite(area))
                area = 0f;
            total += area;
            sums[i] = total;
            weighted += (a + b + c) / 3f * area;
        }
        if (total <= 0f)
            throw new ArgumentException("The surface has no area to emit from.");
        cumulativeArea = sums;
        TotalArea = total;
        centre = weighted / total;
    }

    protected override void SampleShape(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        int index = Array.BinarySearch(cumulativeArea, random.NextFloat() * TotalArea);
        if (index < 0)
            index = ~index;
        index = Math.Min(index, cumulativeArea.Length - 1);
        Surface.GetTriangle(index, out var a, out var b, out var c);

        float u = random.NextFloat();
        float v = random.NextFloat();
        if (u + v > 1f)
        {
            u = 1f - u;
            v = 1f - v;
        }
        position = a + (b - a) * u + (c - a) * v;

        var normal = Vector3.Cross(b - a, c - a);
        float length = normal.Length();
        if (length < 1e-12f)
        {
            direction = random.OnUnitSphere();
            return;
        }
        normal /= length;
        direction = Vector3.Dot(normal, position - centre) < 0f ? -normal : normal;
    }
}

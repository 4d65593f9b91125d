/*
 * Checks where emission shapes place particles and which way they send them. The mesh tests emit
 * through a placed object or sample the shape directly, then measure the points against the source
 * triangles; the simple shapes are sampled directly and held to their own bounds. Shares and
 * spreads are judged by counts over many samples, with limits wide enough for chance. The directly
 * sampled tests use fixed ParticleRandom seeds, so their counts repeat from run to run.
 */
using System.Numerics;
using Engine.Particles;

namespace Engine.Tests.Particles;

public sealed class EmissionShapeTests
{
    /// <summary>
    /// Returns the height of p above the triangle's plane, or infinity when its projection misses
    /// the triangle. The triangle must have area, since the normal is divided by its own length.
    /// </summary>
    private static float DistanceToTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Barycentric coordinates of the projection; outside the triangle counts as far away.
        var n = Vector3.Cross(b - a, c - a);
        // The cross product's length is twice the triangle's area; it is read before n is
        // normalised because the weights below need it.
        float area2 = n.Length();
        n /= area2;
        float height = Vector3.Dot(p - a, n);
        var q = p - n * height;
        // Each weight is the signed double area of a sub-triangle over the whole, so it turns
        // negative once q crosses that edge. At the centroid all three are 1/3.
        float u = Vector3.Dot(Vector3.Cross(c - b, q - b), n) / area2;
        float v = Vector3.Dot(Vector3.Cross(a - c, q - c), n) / area2;
        float w = 1f - u - v;
        // Slightly negative weights still count as inside, or rounding would reject points lying
        // on an edge.
        const float Slack = -1e-4f;
        return u >= Slack && v >= Slack && w >= Slack ? MathF.Abs(height) : float.PositiveInfinity;
    }

    // The obstacle's own pose: the burst comes from its mesh as placed in the world.
    [Fact]
    public void Mesh_surface_points_lie_on_the_triangles_of_the_placed_mesh_and_fly_outwards()
    {
        using var runtime = new EngineRuntime();
        var surface = ParticleKit.Cube();
        var prop = runtime.CreateObject("prop");
        prop.Transform.Position = new Vector3(3, 1, -20);
        prop.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f);
        prop.Transform.LocalScale = new Vector3(0.8f, 1.2f, 0.5f);
        var ps = ParticleKit.Quiet(prop, p =>
        {
            // With automatic play off, the 500 particles from Emit are the only ones, and as no
            // frame is stepped they are examined as they were born.
            p.PlayOnEnable = false;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.StartSpeed = 2f;
            p.Shape = new MeshSurfaceEmission(surface);
        });
        ps.Emit(500);

        // The particles live in world space, so they are taken back through the object's inverse
        // matrix to be compared with the unplaced mesh.
        var toLocal = prop.Transform.WorldToLocalMatrix;
        // 500 points over six faces average about 83 each, which the limits of 50 and 120 below
        // surround.
        var perFace = new int[6];
        foreach (var particle in ps.Particles)
        {
            var local = Vector3.Transform(particle.Position, toLocal);
            float best = float.PositiveInfinity;
            int bestTriangle = -1;
            for (int i = 0; i < surface.TriangleCount; i++)
            {
                surface.GetTriangle(i, out var a, out var b, out var c);
                float d = DistanceToTriangle(local, a, b, c);
                if (d < best)
                {
                    best = d;
                    bestTriangle = i;
                }
            }
            Assert.True(best < 1e-4f, $"{local} is {best} off the surface");
            // Relies on the two triangles of a face being neighbours in the list: triangles 6 and
            // 7 both count towards face 3.
            perFace[bestTriangle / 2]++;
            // TransformNormal leaves out the translation, which must not affect a direction.
            var outward = Vector3.TransformNormal(particle.Velocity, toLocal);
            // The position itself serves as the outward direction, which works for a cube centred
            // on its local origin.
            Assert.True(Vector3.Dot(outward, local) > 0f, $"particle at {local} flies inwards");
        }
        // Every face gets its share (all faces have the same area in local space).
        Assert.All(perFace, n => Assert.InRange(n, 50, 120));
    }

    [Fact]
    public void Mesh_surface_emission_follows_triangle_area()
    {
        // One triangle nine times the area of the other.
        var positions = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new(10, 0, 0), new(13, 0, 0), new(10, 3, 0) };
        // Legs of 1 and 3 give areas of 0.5 and 4.5, so the total is 5 and the larger triangle
        // should draw 0.9 of the samples.
        var shape = new MeshSurfaceEmission(new TriangleSurface(positions, [0, 1, 2, 3, 4, 5]));
        var random = new ParticleRandom(5);
        int big = 0;
        for (int i = 0; i < 10_000; i++)
        {
            shape.Sample(ref random, out var p, out _);
            // The small triangle ends at X = 1 and the large one starts at X = 10, so X alone
            // tells them apart.
            if (p.X >= 10f)
                big++;
        }

        Assert.Equal(5f, shape.TotalArea, 4);
        Assert.InRange(big / 10_000f, 0.88f, 0.92f);
    }

    /// <summary>
    /// Two indices do not make a triangle, and index 3 lies one beyond the three positions; each
    /// case must be refused with its own message.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "threes")]
    [InlineData(new[] { 0, 1, 3 }, "past")]
    public void Triangle_surface_rejects_bad_indices(int[] indices, string message)
    {
        // ThrowsAny also accepts types derived from ArgumentException.
        var e = Assert.ThrowsAny<ArgumentException>(() => new TriangleSurface([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], indices));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_surface_without_area_is_refused()
    {
        // Three points on one line enclose no area. The surface is built outside the assertion, so
        // the refusal has to come from MeshSurfaceEmission.
        var flat = new TriangleSurface([Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX], [0, 1, 2]);
        Assert.Throws<ArgumentException>(() => new MeshSurfaceEmission(flat));
        Assert.Throws<ArgumentException>(() => new MeshSurfaceEmission(new TriangleSurface([], [])));
    }

    public static TheoryData<string, EmissionShape> Shapes => new()
    {
        { "point", new PointEmission() },
        { "sphere", new SphereEmission(2f) },
        { "sphere surface", new SphereEmission(2f, surfaceOnly: true) },
        { "box", new BoxEmission(new Vector3(2, 4, 6)) },
        { "cone", new ConeEmission(30f, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Simple_shapes_keep_points_inside_and_directions_unit_length(string name, EmissionShape shape)
    {
        var random = new ParticleRandom(9);
        for (int i = 0; i < 2000; i++)
        {
            shape.Sample(ref random, out var p, out var d);
            Assert.Equal(1f, d.Length(), 3);
            // The box limits are half its size: (2, 4, 6) allows 1, 2 and 3 either side of the
            // centre. The cone starts on a disc of radius 1.5 at height 0 and stays within 30
            // degrees of straight up, so Y is at least cos 30°, about 0.866.
            bool inside = name switch
            {
                "point" => p == Vector3.Zero,
                "sphere" => p.Length() <= 2f + 1e-4f && Vector3.Dot(p, d) >= 0f,
                "sphere surface" => MathF.Abs(p.Length() - 2f) < 1e-4f,
                "box" => MathF.Abs(p.X) <= 1f && MathF.Abs(p.Y) <= 2f && MathF.Abs(p.Z) <= 3f && d == Vector3.UnitY,
                _ => p.Y == 0f && new Vector2(p.X, p.Z).Length() <= 1.5f + 1e-4f && d.Y >= MathF.Cos(30f * MathF.PI / 180f) - 1e-4f,
            };
            Assert.True(inside, $"{name}: {p} heading {d}");
        }
    }

    [Theory]
    [InlineData(0f, 0, 0, 0)]
    [InlineData(0.5f, 0, 0, 300)] // bent away from straight up, never below the horizon
    [InlineData(1f, 400, 600, 900)] // every way: about half head down
    public void Randomize_direction_spreads_an_aimed_shape(float amount, int minDown, int maxDown, int minBent)
    {
        // A box aims straight up, so any lower Y in the direction comes from RandomizeDirection
        // alone.
        var shape = new BoxEmission(Vector3.One) { RandomizeDirection = amount };
        var random = new ParticleRandom(1);
        int down = 0;
        int bent = 0;
        for (int i = 0; i < 1000; i++)
        {
            shape.Sample(ref random, out _, out var d);
            Assert.Equal(1f, d.Length(), 3);
            if (d.Y < 0f)
                down++;
            // Y below 0.9 means more than about 26 degrees off vertical. Directions spread evenly
            // over a sphere have Y uniform from -1 to 1, so about 950 of 1000 would fall below it.
            if (d.Y < 0.9f)
                bent++;
        }
        Assert.InRange(down, minDown, maxDown);
        Assert.InRange(bent, minBent, 1000);
    }
}

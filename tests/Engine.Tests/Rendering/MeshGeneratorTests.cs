/*
 * Checks generated and merged meshes by geometry rather than by stored vertex lists: closed edges,
 * signed volume, area, bounds, normals and triangle counts. Named cases come from the theory data,
 * and Solid or BuriedCase turns a name into meshes, so a new row needs a matching arm there. The
 * Assert helpers at the end hold the checks that several tests share. The last tests leave meshes
 * for pattern images, and check their coverage, wrapping, mipmaps and direction.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Graphics;

public sealed class MeshGeneratorTests
{
    /// <summary>
    /// Expected volumes are closed formulas for the arguments used in Solid. The capsule's height
    /// of 2 includes both caps of radius 0.5, which leaves a cylinder of length 1 plus one sphere.
    /// A volume of 0, as for the star, means that only the sign of the volume is checked.
    /// </summary>
    public static TheoryData<string, float, float> Solids => new()
    {
        // name, expected volume, relative tolerance (faceted shapes fall a little short of the round ones)
        { "box", 2f * 3f * 4f, 1e-4f },
        { "bevelled box", 2f * 3f * 4f, 0.05f },
        { "icosphere", 4f / 3f * MathF.PI, 0.03f },
        { "cylinder", MathF.PI * 0.25f * 2f, 0.03f },
        { "cone", MathF.PI * 0.25f * 2f / 3f, 0.03f },
        { "capsule", MathF.PI * 0.25f * 1f + 4f / 3f * MathF.PI * 0.125f, 0.04f },
        { "torus", 2f * MathF.PI * MathF.PI * 1f * 0.09f, 0.06f },
        { "star", 0f, 0f },
        { "merged mirror", 2f * 3f * 4f * 2f, 1e-4f },
        { "pressed pair", 2f * 3f * 4f * 2f, 1e-4f },
    };

    /// <summary>
    /// Builds the mesh for a row of Solids; an unknown name throws. In the pressed pair the boxes
    /// meet at x = 0. If the two touching faces were kept, each edge around that square would be
    /// used twice in each direction and the edge check would fail.
    /// </summary>
    private static Mesh Solid(string name) => name switch
    {
        "box" => MeshGenerator.Box(new Vector3(2, 3, 4)),
        "bevelled box" => MeshGenerator.BevelledBox(new Vector3(2, 3, 4), 0.2f),
        "icosphere" => MeshGenerator.Icosphere(1f, 3),
        "cylinder" => MeshGenerator.Cylinder(0.5f, 2f, 32),
        "cone" => MeshGenerator.Cone(0.5f, 2f, 32),
        "capsule" => MeshGenerator.Capsule(0.5f, 2f, 32, 8),
        "torus" => MeshGenerator.Torus(1f, 0.3f, 32, 16),
        "star" => MeshGenerator.Star(1f, 0.45f, 0.3f, 5, 0.1f),
        // A mirrored copy must come out just as closed and outward-facing as the original.
        "merged mirror" => MeshGenerator.Combine("pair",
            new MeshPart(MeshGenerator.Box(new Vector3(2, 3, 4)), Matrix4x4.CreateTranslation(-3, 0, 0)),
            new MeshPart(MeshGenerator.Box(new Vector3(2, 3, 4)), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0))),
        // Two boxes face to face without the faces between them: still one closed solid.
        "pressed pair" => MeshGenerator.CombineVisible("pair",
            new MeshPart(MeshGenerator.Box(new Vector3(2, 3, 4)), Matrix4x4.CreateTranslation(-1, 0, 0)),
            new MeshPart(MeshGenerator.Box(new Vector3(2, 3, 4)), Matrix4x4.CreateTranslation(1, 0, 0))),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_face_outwards_and_hold_their_volume(string name, float volume, float tolerance)
    {
        var mesh = Solid(name);

        // Every edge is shared by exactly two triangles that run along it in opposite directions.
        var edges = new Dictionary<(Key, Key), int>();
        // Edges are keyed by rounded position, not by vertex index: faces with flat normals cannot
        // share a vertex across a crease, so the indices alone would make a closed solid look
        // open.
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // The key is directed, from corner k to the next, and the modulo closes the
                // triangle from corner 2 back to corner 0.
                var e = (Key.Of(p[idx[t + k]]), Key.Of(p[idx[t + (k + 1) % 3]]));
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        foreach (var ((a, b), count) in edges)
        {
            // A missing reverse means a hole. A count above 1 means a doubled face or a triangle
            // wound against its neighbour.
            Assert.True(count == 1 && edges.GetValueOrDefault((b, a)) == 1, $"{name}: edge {a}→{b} is used {count} times, its reverse {edges.GetValueOrDefault((b, a))}.");
        }

        // With normal = cross(b − a, c − a) pointing out, the signed volume is positive.
        float signed = 0;
        // Each triangle adds the signed volume of the tetrahedron it forms with the origin. On a
        // closed mesh the parts outside the solid cancel, so the sum also holds for the merged
        // pair, where the origin lies in neither box.
        for (int t = 0; t < idx.Length; t += 3)
            signed += Vector3.Dot(p[idx[t]], Vector3.Cross(p[idx[t + 1]], p[idx[t + 2]])) / 6f;
        // A mesh turned wholly inside out passes the edge check, because all its edges still pair
        // up. Only the sign of the volume gives it away.
        Assert.True(signed > 0, $"{name}: signed volume {signed}");
        if (volume > 0)
            Assert.InRange(signed, volume * (1 - tolerance), volume * (1 + tolerance));

        AssertFlatNormals(mesh);
    }

    [Fact]
    public void Sizes_and_centres_are_as_asked()
    {
        // Bounds takes a centre and half extents, so a box of 2 x 3 x 4 gives (1, 1.5, 2). This
        // one is compared exactly, while the rounded shapes below get a tolerance.
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1, 1.5f, 2)), MeshGenerator.Box(new Vector3(2, 3, 4)).Bounds);
        AssertBounds(new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f), MeshGenerator.Capsule(0.5f, 2f, 16, 4).Bounds);
        AssertBounds(new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f), MeshGenerator.Cone(0.5f, 2f, 16).Bounds);
        // Shorter than its two caps, a capsule is a sphere.
        AssertBounds(new Vector3(-0.5f), new Vector3(0.5f), MeshGenerator.Capsule(0.5f, 0.2f, 16, 4).Bounds);
        // The torus reaches ring radius plus tube radius outwards, 1 + 0.3, and just the tube
        // radius up and down.
        AssertBounds(new Vector3(-1.3f, -0.3f, -1.3f), new Vector3(1.3f, 0.3f, 1.3f), MeshGenerator.Torus(1f, 0.3f, 16, 8).Bounds);
        AssertBounds(new Vector3(-1, -1, -1), new Vector3(1, 1, 1), MeshGenerator.Icosphere(1f, 2).Bounds);
        // Each subdivision splits a triangle into four, so two of them turn the 20 faces of an
        // icosahedron into 20 * 4 * 4 = 320.
        Assert.Equal(20 * 16, MeshGenerator.Icosphere(1f, 2).TriangleCount);
        var star = MeshGenerator.Star(1f, 0.4f, 0.2f, 5, 0.1f).Bounds;
        Assert.Equal(1f, star.Max.Y, 1e-5f);
        Assert.Equal(0.2f, star.Max.Z, 1e-5f);
    }

    [Fact]
    public void Flat_shapes_face_up_and_cover_what_they_should()
    {
        const float r = 2f;
        // The area of the 64-sided polygon, not of the circle: 64 triangles of r² sin(2π/64) / 2
        // each, about 12.546 against 12.566. The gap is larger than AssertFlat's tolerance, so πr²
        // would fail.
        float polygon = 0.5f * 64 * r * r * MathF.Sin(2 * MathF.PI / 64);
        AssertFlat(MeshGenerator.Plane(3, 5, 3, 2), 15f);
        AssertFlat(MeshGenerator.Disc(r, 64), polygon);
        // The hole is the same polygon at half the radius, so it takes away a quarter of the area.
        AssertFlat(MeshGenerator.Annulus(1f, r, 64), polygon * (1 - 0.25f));
    }

    [Fact]
    public void A_revolved_profile_carries_its_colours_down_to_each_ring()
    {
        var top = new Color(1, 0.5f, 0);
        // Profile points are (radius, height), with one colour for each. The last point lies on
        // the axis and closes the floor of the cup.
        var cup = MeshGenerator.Revolve([new(2, 0), new(2, -3), new(0, -3)], 32, "cup", [top, Color.Black, Color.Black]);

        Assert.True(cup.HasColors);
        AssertBounds(new Vector3(-2, -3, -2), new Vector3(2, 0, 2), cup.Bounds);
        var p = cup.Positions;
        var c = cup.Colors;
        for (int i = 0; i < p.Length; i++)
            Assert.Equal(p[i].Y > -1e-3f ? top : Color.Black, c[i]);
        // The wall faces the axis: the profile runs down, so its outside is towards the middle.
        for (int i = 0; i < p.Length; i++)
        {
            // Vertices at floor height are skipped: the floor's normals point straight up, so
            // their horizontal part gives a dot product of 0 and not a negative one.
            if (p[i].Y > -2.999f)
                Assert.True(Vector2.Dot(new Vector2(cup.Normals[i].X, cup.Normals[i].Z), new Vector2(p[i].X, p[i].Z)) < 0, $"normal {cup.Normals[i]} at {p[i]}");
        }
    }

    [Fact]
    public void Merging_places_parts_and_multiplies_their_colours()
    {
        var red = MeshGenerator.Combine("red box", new MeshPart(MeshGenerator.Box(Vector3.One), Matrix4x4.Identity, new Color(1, 0, 0)));
        // The red box is scaled to 2 and then raised by 1, filling y from 0 to 2, and the ball
        // sits on it from 2 to 3. Scaling has to come first, or the offset would be doubled as
        // well.
        var figure = MeshGenerator.Combine("figure",
            new MeshPart(red, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 1, 0), new Color(0.5f, 1, 1, 0.5f)),
            new MeshPart(MeshGenerator.Icosphere(0.5f), Matrix4x4.CreateTranslation(0, 2.5f, 0)));

        AssertBounds(new Vector3(-1, 0, -1), new Vector3(1, 3, 1), figure.Bounds);
        Assert.Equal(red.VertexCount + MeshGenerator.Icosphere(0.5f).VertexCount, figure.VertexCount);
        // Part tint times vertex colour, channel by channel: (1, 0, 0, 1) * (0.5, 1, 1, 0.5). The
        // last vertex belongs to the ball, which has neither colours nor a tint and so reads as
        // white.
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), figure.Colors[0]);
        Assert.Equal(Color.White, figure.Colors[^1]);
        // With no colours and no tint in any part, the merged mesh carries no colour stream at
        // all.
        Assert.False(MeshGenerator.Combine("plain", new MeshPart(MeshGenerator.Box(Vector3.One), Matrix4x4.Identity)).HasColors);
        AssertFlatNormals(figure);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(100)]
    public void A_merged_mesh_of_any_size_holds_each_part_s_vertices_in_order(int copies)
    {
        // 100 tinted spheres are 96,000 vertices: far past the size where the streams leave the heap.
        var sphere = MeshGenerator.Icosphere(0.5f, 2);
        // Each copy is shifted by its own index and neighbours differ in green, so a vertex copied
        // from the wrong part shows up in position or colour.
        var parts = Enumerable.Range(0, copies)
            .Select(i => new MeshPart(sphere, Matrix4x4.CreateTranslation(i, 0, 0), new Color(1, i % 2, 0.5f)))
            .ToArray();
        var merged = MeshGenerator.Combine("many", parts);

        int n = sphere.VertexCount;
        Assert.Equal(copies * n, merged.VertexCount);
        Assert.Equal(copies * sphere.TriangleCount, merged.TriangleCount);
        // Only the first, middle and last copies are compared in full: 0, 1, 2 of three, or 0, 50,
        // 99 of a hundred.
        foreach (int i in (ReadOnlySpan<int>)[0, copies / 2, copies - 1])
        {
            for (int v = 0; v < n; v++)
            {
                Assert.True(Vector3.Distance(sphere.Positions[v] + new Vector3(i, 0, 0), merged.Positions[i * n + v]) < 1e-4f);
                Assert.True(Vector3.Distance(sphere.Normals[v], merged.Normals[i * n + v]) < 1e-5f);
                Assert.Equal(sphere.UVs[v], merged.UVs[i * n + v]);
                Assert.Equal(new Color(1, i % 2, 0.5f), merged.Colors[i * n + v]);
            }
            // Indices are local to each part, so copy i must have its own moved up by the i * n
            // vertices that come before it.
            for (int k = 0; k < sphere.Indices.Length; k++)
                Assert.Equal(sphere.Indices[k] + i * n, merged.Indices[i * sphere.Indices.Length + k]);
        }
        Assert.True(Vector3.Distance(new Vector3(copies - 1 + 0.5f, 0.5f, 0.5f), merged.Bounds.Max) < 1e-3f, $"{merged.Bounds.Max}");
        // Keeps the mesh reachable up to here. A span over memory outside the heap does not keep
        // its owner alive, so the collector could otherwise finalise the mesh while its streams
        // are being read.
        GC.KeepAlive(merged);
    }

    /// <summary>
    /// The counts are sums over the parts, at 12 triangles a box. Two boxes in one place keep all
    /// 24, because coinciding faces that look the same way hide neither. The pressed pair loses the
    /// two faces that look at each other, 24 - 4 = 20. A cover hides triangles but adds none, hence
    /// 0.
    /// </summary>
    public static TheoryData<string, int> Buried => new()
    {
        // name, triangles left
        { "box inside a box", 12 },
        { "two boxes in one place", 24 },
        { "box under an open plane", 14 },
        { "box in an open tube", 12 * 2 + 12 },
        { "ball in a ring's tube", 12 * 6 * 2 + 80 },
        { "box inside a cover", 0 },
        { "pressed pair", 20 },
    };

    /// <summary>
    /// Gives the parts to merge and, separately, the covers that only hide. Each name in Buried
    /// needs an arm here. In the tube and ring cases the small part does lie within the larger one,
    /// so they show that being surrounded is not enough.
    /// </summary>
    private static (MeshPart[] Parts, MeshPart[] Covers) BuriedCase(string name)
    {
        var box = MeshGenerator.Box(Vector3.One);
        static Matrix4x4 at(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
        return name switch
        {
            "box inside a box" => ([new(box, Matrix4x4.CreateScale(3)), new(box, at(0.4f, 0.2f, 0))], []),
            "two boxes in one place" => ([new(box, Matrix4x4.Identity), new(box, Matrix4x4.Identity)], []),
            // A plane is no solid: it hides nothing below it.
            "box under an open plane" => ([new(MeshGenerator.Plane(5, 5), at(0, 1, 0)), new(box, Matrix4x4.Identity)], []),
            // A tube without ends is no solid either, for all it is convex.
            "box in an open tube" => ([new(MeshGenerator.Revolve([new(2, -2), new(2, 2)], 12), Matrix4x4.Identity), new(box, Matrix4x4.Identity)], []),
            // Nor is a ring convex, whatever its tube holds.
            "ball in a ring's tube" => ([new(MeshGenerator.Torus(2f, 0.5f, 12, 6), Matrix4x4.Identity), new(MeshGenerator.Icosphere(0.2f), at(2, 0, 0))], []),
            "box inside a cover" => ([new(box, Matrix4x4.CreateScale(0.5f))], [new(MeshGenerator.Icosphere(1f, 2), Matrix4x4.Identity)]),
            "pressed pair" => ([new(box, at(-0.5f, 0, 0)), new(box, at(0.5f, 0, 0))], []),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    [Theory]
    [MemberData(nameof(Buried))]
    public void Only_triangles_inside_a_closed_convex_part_or_cover_are_left_out(string name, int left)
    {
        var (parts, covers) = BuriedCase(name);
        Assert.Equal(left, MeshGenerator.CombineVisible(name, parts, covers).TriangleCount);
    }

    [Fact]
    public void A_part_half_buried_keeps_every_face_that_reaches_out()
    {
        // A ball centred on the top face of a box: its lower half goes, the faces across the top stay.
        var ball = new MeshPart(MeshGenerator.Icosphere(0.5f, 2), Matrix4x4.CreateTranslation(0, 1, 0), new Color(1, 0, 0));
        var box = new MeshPart(MeshGenerator.Box(new Vector3(2, 2, 2)), Matrix4x4.Identity);
        var mesh = MeshGenerator.CombineVisible("ball on a box", box, ball);

        int balls = 0;
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The tint tells the ball's faces from the box's, whose vertices come out white, so
            // the box must stay untinted for this count to work.
            if (mesh.Colors[idx[t]] != new Color(1, 0, 0))
                continue;
            balls++;
            Assert.True(p[idx[t]].Y > 1 - 1e-4f || p[idx[t + 1]].Y > 1 - 1e-4f || p[idx[t + 2]].Y > 1 - 1e-4f, $"a face of the ball inside the box is left at {p[idx[t]]}");
        }
        // The ball has 320 triangles. Half of them, 160, lie above the box's top at y = 1, and the
        // room up to 200 is for faces that straddle or touch that plane.
        Assert.InRange(balls, 160, 200);
        // The box keeps all 12 triangles: its top face is partly covered by the ball, but its
        // corners reach outside.
        Assert.Equal(12 + balls, mesh.TriangleCount);
        AssertFlatNormals(mesh);
        // A cover must be a solid: an open tube cannot hide anything.
        var tube = new MeshPart(MeshGenerator.Revolve([new(2, -2), new(2, 2)], 12), Matrix4x4.Identity);
        // As an ordinary part the same tube is accepted and merely hides nothing; passed as a
        // cover it is an error.
        Assert.Throws<ArgumentException>(() => MeshGenerator.CombineVisible("no cover", [box], [tube]));
    }

    [Fact]
    public void Meshes_have_their_own_ids_and_refuse_broken_data()
    {
        Assert.NotEqual(MeshGenerator.Box(Vector3.One).Id, MeshGenerator.Box(Vector3.One).Id);
        Vector3[] three = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Vector2[] uv3 = [Vector2.Zero, Vector2.Zero, Vector2.Zero];
        // The four refusals in turn: an index equal to the vertex count, an index count that is
        // not a multiple of three, too few texture coordinates, and too few colours. Each array is
        // otherwise valid, so only the one defect can cause the exception.
        Assert.Throws<ArgumentException>(() => new Mesh("m", three, three, uv3, null, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh("m", three, three, uv3, null, [0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh("m", three, three, [Vector2.Zero], null, [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new Mesh("m", three, three, uv3, [Color.White], [0, 1, 2]));
    }

    /// <summary>
    /// The calls are wrapped in delegates so that they throw inside the assertion and not while the
    /// theory data is being built.
    /// </summary>
    public static TheoryData<string, Func<Mesh>> BadArguments => new()
    {
        { "zero box", () => MeshGenerator.Box(new Vector3(1, 0, 1)) },
        { "negative sphere", () => MeshGenerator.Icosphere(-1f) },
        { "two-sided cylinder", () => MeshGenerator.Cylinder(1f, 1f, 2) },
        { "torus thicker than its ring", () => MeshGenerator.Torus(0.2f, 0.3f) },
        { "annulus inside out", () => MeshGenerator.Annulus(2f, 1f) },
        { "star inside out", () => MeshGenerator.Star(0.5f, 1f, 0.2f) },
        { "colours that do not match the profile", () => MeshGenerator.Revolve([new(1, 0), new(1, 1)], 8, colors: [Color.White]) },
        { "profile across the axis", () => MeshGenerator.Revolve([new(1, 0), new(-1, 1)], 8) },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Generators_refuse_shapes_that_cannot_be(string name, Func<Mesh> make)
    {
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException, which Throws
        // would reject. The name only labels the case.
        Assert.ThrowsAny<ArgumentException>(make);
        _ = name;
    }

    [Theory]
    [InlineData(Pattern.Chevrons, 0.45f)]
    [InlineData(Pattern.Stripes, 0.5f)]
    [InlineData(Pattern.Checker, 0.5f)]
    [InlineData(Pattern.None, 0f)]
    public void Patterns_cover_their_share_and_tile_without_seams(Pattern pattern, float coverage)
    {
        const int size = 64;
        var pixels = PatternImage.Generate(pattern, size);

        // The image holds one byte per texel, so the sum over 255 per texel is the covered share,
        // with partly covered edge texels counted in proportion.
        Assert.Equal(coverage, pixels.Sum(b => b) / (255f * pixels.Length), 0.02f);
        // A texel across the wrap differs from its neighbour no more than neighbours inside do.
        int worstInside = 0, worstSeam = 0;
        // Here i runs over rows and columns alike: the first line of each pair compares along row
        // i, the second along column i.
        for (int i = 0; i < size; i++)
        {
            for (int j = 1; j < size; j++)
            {
                worstInside = Math.Max(worstInside, Math.Abs(pixels[i * size + j] - pixels[i * size + j - 1]));
                worstInside = Math.Max(worstInside, Math.Abs(pixels[j * size + i] - pixels[(j - 1) * size + i]));
            }
            worstSeam = Math.Max(worstSeam, Math.Abs(pixels[i * size] - pixels[i * size + size - 1]));
            worstSeam = Math.Max(worstSeam, Math.Abs(pixels[i] - pixels[(size - 1) * size + i]));
        }
        Assert.True(worstSeam <= worstInside, $"seam step {worstSeam}, largest step inside {worstInside}");
    }

    [Theory]
    [InlineData(Pattern.Chevrons)]
    [InlineData(Pattern.Checker)]
    public void A_pattern_s_mipmaps_follow_its_image_level_by_level_down_to_one_texel(Pattern pattern)
    {
        const int size = 32;
        var chain = PatternImage.GenerateMipmapped(pattern, size, out int levels);

        Assert.Equal(6, levels);
        // The levels lie end to end in one array, largest first: 32, 16, 8, 4, 2 and 1 texels a
        // side, 1365 in total.
        Assert.Equal(32 * 32 + 16 * 16 + 8 * 8 + 4 * 4 + 2 * 2 + 1, chain.Length);
        Assert.Equal(PatternImage.Generate(pattern, size), chain[..(size * size)]);
        // Every texel of a level is the rounded mean of its four below; the last is the image's mean.
        int below = 0;
        for (int side = size; side > 1; side /= 2)
        {
            // Start of the next smaller level. With size 32 the pairs (below, at) begin with (0,
            // 1024) and (1024, 1280).
            int at = below + side * side;
            for (int y = 0; y < side / 2; y++)
            {
                for (int x = 0; x < side / 2; x++)
                {
                    int i = below + 2 * y * side + 2 * x;
                    // Adding 2 before dividing by 4 rounds to nearest: a sum of 5 gives 1, a sum
                    // of 6 gives 2. The bytes widen to int, so the sum cannot overflow.
                    int mean = (chain[i] + chain[i + 1] + chain[i + side] + chain[i + side + 1] + 2) / 4;
                    Assert.Equal(mean, chain[at + y * (side / 2) + x]);
                }
            }
            below = at;
        }
        // Each of the five reductions rounds by at most half a step, so the last texel can drift
        // up to 2.5 from the true mean; the tolerance of 3 allows for that.
        Assert.Equal(chain[..(size * size)].Average(b => b), chain[^1], 3.0);
        // 48 is no power of two: halving it ends at 3, which cannot be halved evenly.
        Assert.Throws<ArgumentOutOfRangeException>(() => PatternImage.GenerateMipmapped(pattern, 48, out _));
    }

    [Fact]
    public void Chevrons_point_towards_v_zero()
    {
        // The band starts at v = 0 in the middle of the tile and half a tile later at its sides.
        Assert.True(PatternImage.Covered(Pattern.Chevrons, 0.5f, 0.01f));
        // Near the side, at u = 0.02, the band starts at about v = 0.48, so v = 0.01 is still bare
        // and v = 0.5 is covered. In the middle it has already ended by v = 0.5.
        Assert.False(PatternImage.Covered(Pattern.Chevrons, 0.02f, 0.01f));
        Assert.True(PatternImage.Covered(Pattern.Chevrons, 0.02f, 0.5f));
        Assert.False(PatternImage.Covered(Pattern.Chevrons, 0.5f, 0.5f));
    }

    /// <summary>
    /// Checks a mesh lying in y = 0: normals straight up, winding that agrees with them, and the
    /// total area. An overlap or a gap between triangles shows only in the area.
    /// </summary>
    private static void AssertFlat(Mesh mesh, float area, float tolerance = 1e-4f)
    {
        foreach (var n in mesh.Normals)
            Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-4f, $"{mesh.Name}: normal {n}");
        foreach (var p in mesh.Positions)
            Assert.Equal(0f, p.Y);
        float total = 0;
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The cross product is twice the triangle's area long and points to the side it faces,
            // so one value serves both checks.
            var cross = Vector3.Cross(pos[idx[t + 1]] - pos[idx[t]], pos[idx[t + 2]] - pos[idx[t]]);
            Assert.True(cross.Y >= -1e-5f, $"{mesh.Name}: triangle {t / 3} faces down");
            total += cross.Length() / 2;
        }
        Assert.InRange(total, area * (1 - tolerance), area * (1 + tolerance));
    }

    /// <summary>
    /// Each corner's stored normal must lie within about 8° (cosine 0.99) of the normal given by
    /// the winding, which catches both smoothed normals and a winding that disagrees with them.
    /// </summary>
    private static void AssertFlatNormals(Mesh mesh)
    {
        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            // A triangle with almost no area has no usable direction, and normalising a zero
            // vector would give NaN and fail the comparison.
            if (face.LengthSquared() < 1e-12f)
                continue;
            face = Vector3.Normalize(face);
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, n[idx[t + k]]) > 0.99f, $"{mesh.Name}: triangle {t / 3} normal {n[idx[t + k]]} vs face {face}");
        }
    }

    private static void AssertBounds(Vector3 min, Vector3 max, Bounds actual)
    {
        Assert.True(Vector3.Distance(min, actual.Min) < 1e-4f && Vector3.Distance(max, actual.Max) < 1e-4f, $"expected {min}..{max}, got {actual.Min}..{actual.Max}");
    }

    /// <summary>A position rounded to a tenth of a millimetre, so the same corner of two faces compares equal.</summary>
    private readonly record struct Key(int X, int Y, int Z)
    {
        /// <summary>
        /// Coordinates become whole steps of 0.0001, so 0.49999 and 0.50001 both give 5000. As
        /// integers, 0 and -0 are equal too.
        /// </summary>
        public static Key Of(Vector3 p) => new((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
    }
}

/*
 * Builds primitive meshes by feeding faces to a fresh MeshBuilder and returning what it builds.
 * The shape methods check their sizes, compute corner points and hand them over with a rough
 * outward direction; the builder picks the winding from that direction, so corners must run in
 * order around a face but may go either way. Cylinder, cone, capsule and torus only compute a
 * profile and pass it to Revolve, whose work is done in AddRevolve. The small helpers at the end
 * supply ring points, texture coordinates and argument checks. The shapes share no mutable state,
 * so the order of calls does not matter.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Flat-shaded low-poly shapes, built in code and the same on every run. Solids are centred on
/// their local origin with y up; flat shapes lie in the XZ plane facing +y. Anything shaped for one
/// game is built by that game from these and <see cref="MeshBuilder"/>.
/// </summary>
public static partial class MeshGenerator
{
    private const float Tau = MathF.PI * 2f;

    public static Mesh Box(Vector3 size, string name = "Box")
    {
        RequirePositive(size.X, nameof(size));
        RequirePositive(size.Y, nameof(size));
        RequirePositive(size.Z, nameof(size));
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // Arguments are the normal, the two axes spanning the face, then the half sizes along
        // those three in the same order. For size (2, 4, 6), h is (1, 2, 3), so this face sits at
        // x = 1 and reaches 3 along z and 2 along y.
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        return b.Build(name);
    }

    /// <summary>A box with its edges and corners cut off by <paramref name="bevel"/> metres.</summary>
    public static Mesh BevelledBox(Vector3 size, float bevel, string name = "BevelledBox")
    {
        var h = size * 0.5f;
        // The 0.999 leaves a sliver of each flat face, since at the full half size the corners of
        // a face would meet and give it no area to take a normal from. A 2 m cube asked for a 5 m
        // bevel gets 0.999 and keeps faces 0.002 m wide.
        bevel = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.999f);
        // Without a bevel the edge strips and corner triangles would have no area, so the plain
        // box takes over, including its size checks.
        if (bevel <= 0f)
            return Box(size, name);

        // Each corner has three points, one on each of the faces meeting there.
        Vector3 OnX(int sx, int sy, int sz) => new(sx * h.X, sy * (h.Y - bevel), sz * (h.Z - bevel));
        Vector3 OnY(int sx, int sy, int sz) => new(sx * (h.X - bevel), sy * h.Y, sz * (h.Z - bevel));
        Vector3 OnZ(int sx, int sy, int sz) => new(sx * (h.X - bevel), sy * (h.Y - bevel), sz * h.Z);

        var b = new MeshBuilder();
        // The nested signs visit every part once: s alone gives the 6 flat faces, s with t the 12
        // edge strips, and s, t and u together the 8 corner triangles.
        foreach (int s in (ReadOnlySpan<int>)[-1, 1])
        {
            Convex(b, OnX(s, -1, -1), OnX(s, 1, -1), OnX(s, 1, 1), OnX(s, -1, 1));
            Convex(b, OnY(-1, s, -1), OnY(1, s, -1), OnY(1, s, 1), OnY(-1, s, 1));
            Convex(b, OnZ(-1, -1, s), OnZ(1, -1, s), OnZ(1, 1, s), OnZ(-1, 1, s));
            foreach (int t in (ReadOnlySpan<int>)[-1, 1])
            {
                // The three strips join the x and y faces (running along z), the y and z faces
                // (along x) and the x and z faces (along y). Both ends of a strip reuse the corner
                // points of its neighbouring faces, which leaves no gaps.
                Convex(b, OnX(s, t, -1), OnX(s, t, 1), OnY(s, t, 1), OnY(s, t, -1));
                Convex(b, OnY(-1, s, t), OnY(1, s, t), OnZ(1, s, t), OnZ(-1, s, t));
                Convex(b, OnX(s, -1, t), OnX(s, 1, t), OnZ(s, 1, t), OnZ(s, -1, t));
                foreach (int u in (ReadOnlySpan<int>)[-1, 1])
                {
                    var (p, q, r) = (OnX(s, t, u), OnY(s, t, u), OnZ(s, t, u));
                    // The box is centred on the origin, so the sum of the three points leads away
                    // from the centre and serves as the outward direction.
                    b.AddTriangleFacing(p + q + r, p, q, r, new(0, 0), new(1, 0), new(0.5f, 1));
                }
            }
        }
        return b.Build(name);
    }

    /// <summary>An icosahedron split <paramref name="subdivisions"/> times: 20 · 4^n flat triangles.</summary>
    public static Mesh Icosphere(float radius, int subdivisions = 1, string name = "Icosphere")
    {
        RequirePositive(radius, nameof(radius));
        ArgumentOutOfRangeException.ThrowIfNegative(subdivisions);
        // Triangles grow fourfold per level: 5 levels already give 20 · 1024 = 20480, with three
        // separate vertices each.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(subdivisions, 5);

        // The golden ratio. With it, the twelve points below are the corners of a regular
        // icosahedron, so its edges have equal length.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        // Each run of three entries indexes one triangle, 20 in all. Their winding is not relied
        // on, because AddTriangleFacing settles it at the end.
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var triangles = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        // Work stays on the unit sphere until the end: splitting and SphereUV both use unit
        // directions, and the radius is multiplied in only when the faces are added.
        for (int i = 0; i < faces.Length; i += 3)
            triangles.Add((Vector3.Normalize(v[faces[i]]), Vector3.Normalize(v[faces[i + 1]]), Vector3.Normalize(v[faces[i + 2]])));

        for (int level = 0; level < subdivisions; level++)
        {
            var next = new List<(Vector3, Vector3, Vector3)>(triangles.Count * 4);
            foreach (var (a, b, c) in triangles)
            {
                // Normalizing pushes the edge midpoints out onto the sphere; left where they are,
                // they would only divide the flat faces and the shape would never get rounder.
                var ab = Vector3.Normalize(a + b);
                var bc = Vector3.Normalize(b + c);
                var ca = Vector3.Normalize(c + a);
                // Three triangles keep one old corner each and the fourth joins the midpoints, so
                // together they cover the one they replace.
                next.Add((a, ab, ca));
                next.Add((ab, b, bc));
                next.Add((ca, bc, c));
                next.Add((ab, bc, ca));
            }
            triangles = next;
        }

        var builder = new MeshBuilder();
        foreach (var (a, b, c) in triangles)
            builder.AddTriangleFacing(a + b + c, a * radius, b * radius, c * radius, SphereUV(a), SphereUV(b), SphereUV(c));
        return builder.Build(name);
    }

    public static Mesh Cylinder(float radius, float height, int segments = 12, string name = "Cylinder")
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(height, nameof(height));
        float h = height * 0.5f;
        // Runs from the axis out along the bottom, up the wall and back to the axis. The points at
        // radius 0 make AddRevolve close both ends with fans, and this direction keeps the outside
        // on the right.
        return Revolve([new(0, -h), new(radius, -h), new(radius, h), new(0, h)], segments, name);
    }

    /// <summary>Base at y = −height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12, string name = "Cone")
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(height, nameof(height));
        float h = height * 0.5f;
        return Revolve([new(0, -h), new(radius, -h), new(0, h)], segments, name);
    }

    /// <summary>A cylinder with half-sphere ends; <paramref name="height"/> is the whole length, at least 2 · radius.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, int capRings = 3, string name = "Capsule")
    {
        RequirePositive(radius, nameof(radius));
        ArgumentOutOfRangeException.ThrowIfLessThan(capRings, 1);
        // A height below 2 · radius leaves no straight part, so the result is a sphere of the full
        // radius, taller than asked. Radius 0.5 with height 2 gives 0.5, a wall from y = −0.5 to
        // 0.5.
        float half = MathF.Max(height * 0.5f - radius, 0f);
        var profile = new List<Vector2>();
        for (int k = 0; k <= capRings; k++)
        {
            // The bottom cap goes from −90° (the pole) to 0° (the widest ring); the loop after it
            // carries on from 0° to 90°.
            float a = -MathF.PI / 2f + MathF.PI / 2f * k / capRings;
            profile.Add(new Vector2(radius * MathF.Cos(a), -half + radius * MathF.Sin(a)));
        }
        // With a straight part, both caps need their widest ring, and the wall is the edge between
        // the two. Without one those rings coincide, so the top starts at k = 1 to avoid a
        // repeated point.
        for (int k = half > 0 ? 0 : 1; k <= capRings; k++)
        {
            float a = MathF.PI / 2f * k / capRings;
            profile.Add(new Vector2(radius * MathF.Cos(a), half + radius * MathF.Sin(a)));
        }
        // The cosine of a rounded ±90° is not exactly 0 and can come out slightly negative, which
        // AddRevolve rejects. Setting the poles to 0 keeps the profile valid and puts the tips on
        // the axis.
        profile[0] = new Vector2(0, profile[0].Y);
        profile[^1] = new Vector2(0, profile[^1].Y);
        return Revolve(profile.ToArray(), segments, name);
    }

    /// <summary>A ring around the y axis.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int majorSegments = 16, int minorSegments = 8, string name = "Torus")
    {
        RequirePositive(minorRadius, nameof(minorRadius));
        // This keeps the profile's smallest distance, majorRadius − minorRadius, above 0, so the
        // tube does not reach or cross the axis.
        if (majorRadius <= minorRadius)
            throw new ArgumentOutOfRangeException(nameof(majorRadius), "The ring must be wider than its tube.");
        ArgumentOutOfRangeException.ThrowIfLessThan(minorSegments, 3);
        // One point more than there are segments: the last repeats the first angle after a full
        // turn and closes the tube.
        var profile = new Vector2[minorSegments + 1];
        for (int j = 0; j <= minorSegments; j++)
        {
            float a = Tau * j / minorSegments;
            profile[j] = new Vector2(majorRadius + minorRadius * MathF.Cos(a), minorRadius * MathF.Sin(a));
        }
        return Revolve(profile, majorSegments, name);
    }

    /// <summary>
    /// Sweeps a profile of (distance from the y axis, height) points around the y axis. The outside
    /// is on the right walking along the profile (radius to the right, height up); points on the
    /// axis close the shape with a fan. UV: u around, v along the profile.
    /// </summary>
    public static Mesh Revolve(ReadOnlySpan<Vector2> profile, int segments, string name = "Revolve", ReadOnlySpan<Color> colors = default)
    {
        // A new builder's colour is white, so a sweep without colours yields a mesh without vertex
        // colours.
        var b = new MeshBuilder();
        AddRevolve(b, profile, segments, colors);
        return b.Build(name);
    }

    /// <summary>A rectangle in XZ, facing up; UV 0..1 over it.</summary>
    public static Mesh Plane(float width, float length, int widthSegments = 1, int lengthSegments = 1, string name = "Plane")
    {
        RequirePositive(width, nameof(width));
        RequirePositive(length, nameof(length));
        ArgumentOutOfRangeException.ThrowIfLessThan(widthSegments, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSegments, 1);
        var b = new MeshBuilder();
        for (int i = 0; i < widthSegments; i++)
        {
            for (int j = 0; j < lengthSegments; j++)
            {
                // A cell's u1 and v1 come from the same division as the next cell's u0 and v0, so
                // neighbours meet exactly although they share no vertices. P then centres the
                // grid: u = 0 lands on −width / 2 and u = 1 on +width / 2.
                float u0 = (float)i / widthSegments, u1 = (float)(i + 1) / widthSegments;
                float v0 = (float)j / lengthSegments, v1 = (float)(j + 1) / lengthSegments;
                Vector3 P(float u, float v) => new((u - 0.5f) * width, 0, (v - 0.5f) * length);
                b.AddQuadFacing(Vector3.UnitY, P(u0, v0), P(u1, v0), P(u1, v1), P(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1));
            }
        }
        return b.Build(name);
    }

    /// <summary>A flat disc in XZ, facing up; UV maps its square 0..1.</summary>
    public static Mesh Disc(float radius, int segments = 24, string name = "Disc")
    {
        RequirePositive(radius, nameof(radius));
        RequireSegments(segments);
        var b = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            var p = Ring(radius, Tau * i / segments, 0);
            var q = Ring(radius, Tau * (i + 1) / segments, 0);
            b.AddTriangleFacing(Vector3.UnitY, Vector3.Zero, p, q, new(0.5f, 0.5f), DiscUV(p, radius), DiscUV(q, radius));
        }
        return b.Build(name);
    }

    /// <summary>A flat ring in XZ, facing up; UV maps the outer square 0..1.</summary>
    public static Mesh Annulus(float innerRadius, float outerRadius, int segments = 32, string name = "Annulus")
    {
        RequirePositive(innerRadius, nameof(innerRadius));
        if (outerRadius <= innerRadius)
            throw new ArgumentOutOfRangeException(nameof(outerRadius), "The outer radius must exceed the inner one.");
        RequireSegments(segments);
        var b = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            float a0 = Tau * i / segments, a1 = Tau * (i + 1) / segments;
            var (p0, p1, q0, q1) = (Ring(innerRadius, a0, 0), Ring(innerRadius, a1, 0), Ring(outerRadius, a0, 0), Ring(outerRadius, a1, 0));
            // The corners go inner, outer, outer, inner so that they run around the quad; taking
            // them as p0, p1, q0, q1 would make it cross itself. Both radii map by the outer one:
            // with radii 1 and 2, angle 0 gives u = 0.75 inside and 1 outside.
            b.AddQuadFacing(Vector3.UnitY, p0, q0, q1, p1, DiscUV(p0, outerRadius), DiscUV(q0, outerRadius), DiscUV(q1, outerRadius), DiscUV(p1, outerRadius));
        }
        return b.Build(name);
    }

    /// <summary>
    /// A star in the XY plane with a point up, <paramref name="thickness"/> deep along z; <paramref name="bulge"/>
    /// raises the middle of both faces into shallow pyramids so the facets catch the light.
    /// </summary>
    public static Mesh Star(float outerRadius, float innerRadius, float thickness, int points = 5, float bulge = 0f, string name = "Star")
    {
        RequirePositive(outerRadius, nameof(outerRadius));
        RequirePositive(innerRadius, nameof(innerRadius));
        RequirePositive(thickness, nameof(thickness));
        ArgumentOutOfRangeException.ThrowIfLessThan(points, 3);
        ArgumentOutOfRangeException.ThrowIfNegative(bulge);
        if (innerRadius >= outerRadius)
            throw new ArgumentOutOfRangeException(nameof(innerRadius), "The inner radius must be below the outer one.");

        int n = points * 2;
        var rim = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // Starts at 90° so the first tip points up, then steps half a tip at a time. Five
            // points give 10 rim corners 36° apart, tips at even indices and notches at odd ones.
            float a = MathF.PI / 2f + MathF.PI * i / points;
            float r = i % 2 == 0 ? outerRadius : innerRadius;
            rim[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }

        var b = new MeshBuilder();
        float h = thickness * 0.5f;
        // The front is the −z side, the one seen when looking along +z. The bulge comes on top of
        // the thickness, so the middle is thickness + 2 · bulge deep.
        var front = new Vector3(0, 0, -h - bulge);
        var back = new Vector3(0, 0, h + bulge);
        var centreUV = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < n; i++)
        {
            var p = rim[i];
            // The remainder joins the last rim corner back to the first.
            var q = rim[(i + 1) % n];
            Vector3 Front(Vector2 v) => new(v.X, v.Y, -h);
            Vector3 Back(Vector2 v) => new(v.X, v.Y, h);
            // The y term is subtracted so that v runs downwards: the upper tip, at y =
            // outerRadius, gets v = 0.
            Vector2 UV(Vector2 v) => new(0.5f + v.X / (2 * outerRadius), 0.5f - v.Y / (2 * outerRadius));
            b.AddTriangleFacing(-Vector3.UnitZ, front, Front(p), Front(q), centreUV, UV(p), UV(q));
            b.AddTriangleFacing(Vector3.UnitZ, back, Back(p), Back(q), centreUV, UV(p), UV(q));
            // The rim runs counter-clockwise, so the edge's outward side is its right.
            var edge = q - p;
            // Turning (x, y) into (y, −x) is a right turn: at the top the rim heads left, (−1, 0),
            // and the result is (0, 1), up and out.
            var outward = new Vector3(edge.Y, -edge.X, 0);
            b.AddQuadFacing(outward, Front(p), Front(q), Back(q), Back(p), new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        }
        return b.Build(name);
    }

    /// <summary>One mesh from several placed and tinted parts (props and figures from primitives).</summary>
    public static Mesh Combine(string name, params ReadOnlySpan<MeshPart> parts)
    {
        var b = new MeshBuilder();
        // Parts are copied in one after another, each keeping its own vertices; the source meshes
        // are only read.
        foreach (var part in parts)
            b.Append(part);
        return b.Build(name);
    }

    /// <summary>
    /// Emits one face per profile edge and segment into the caller's builder: a triangle where the
    /// edge touches the axis, otherwise a quad or two triangles. Arguments are checked before the
    /// first face is added, so a rejected profile leaves the builder as it was.
    /// </summary>
    private static void AddRevolve(MeshBuilder b, ReadOnlySpan<Vector2> profile, int segments, ReadOnlySpan<Color> colors)
    {
        RequireSegments(segments);
        if (profile.Length < 2)
            throw new ArgumentException("A profile needs at least two points.", nameof(profile));
        if (!colors.IsEmpty && colors.Length != profile.Length)
            throw new ArgumentException("One colour per profile point, or none.", nameof(colors));
        foreach (var p in profile)
        {
            if (p.X < 0)
                throw new ArgumentException("Profile points lie at a distance of 0 or more from the axis.", nameof(profile));
        }

        // Running length along the profile, so v follows distance instead of point count. A cone
        // of radius 3 and height 4 has edges of 3 and 5, which puts its base rim at v = 3 / 8 =
        // 0.375.
        var along = new float[profile.Length];
        for (int i = 1; i < profile.Length; i++)
            along[i] = along[i - 1] + Vector2.Distance(profile[i - 1], profile[i]);
        float total = MathF.Max(along[^1], 1e-6f);

        var fallback = b.Color;
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var p0 = profile[i];
            var p1 = profile[i + 1];
            var d = p1 - p0;
            // An edge shorter than about 1e-6 has no usable direction for a normal, so it adds no
            // faces.
            if (d.LengthSquared() < 1e-12f)
                continue;
            // The edge turned right, towards the outside: a wall going up, (0, 2), gives (2, 0),
            // away from the axis. Its length does not matter, because only the sign of a dot
            // product is taken from it.
            var normal2 = new Vector2(d.Y, -d.X);
            var c0 = colors.IsEmpty ? fallback : colors[i];
            var c1 = colors.IsEmpty ? fallback : colors[i + 1];
            float v0 = along[i] / total, v1 = along[i + 1] / total;
            for (int s = 0; s < segments; s++)
            {
                float a0 = Tau * s / segments, a1 = Tau * (s + 1) / segments, am = (a0 + a1) * 0.5f;
                float u0 = (float)s / segments, u1 = (float)(s + 1) / segments;
                // The normal is swung to the segment's middle angle, where the flat face points.
                var outward = new Vector3(normal2.X * MathF.Cos(am), normal2.Y, normal2.X * MathF.Sin(am));
                var (q00, q01) = (Ring(p0.X, a0, p0.Y), Ring(p0.X, a1, p0.Y));
                var (q10, q11) = (Ring(p1.X, a0, p1.Y), Ring(p1.X, a1, p1.Y));
                // On the axis q00 and q01 are the same point, so a quad would collapse and one
                // triangle is enough. Its tip takes the middle u: with 4 segments the first has u
                // from 0 to 0.25 and its tip at 0.125.
                if (p0.X <= 1e-6f)
                {
                    b.AddTriangleFacing(outward, q00, q11, q10, new((u0 + u1) * 0.5f, v0), new(u1, v1), new(u0, v1), c0, c1, c1);
                }
                else if (p1.X <= 1e-6f)
                {
                    b.AddTriangleFacing(outward, q00, q01, q10, new(u0, v0), new(u1, v0), new((u0 + u1) * 0.5f, v1), c0, c0, c1);
                }
                else if (c0 == c1)
                {
                    // AddQuadFacing takes its colour from the builder, so the colour is set for
                    // this one call and then put back, or it would tint whatever the caller adds
                    // next.
                    var keep = b.Color;
                    b.Color = c0;
                    b.AddQuadFacing(outward, q00, q01, q11, q10, new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1));
                    b.Color = keep;
                }
                else
                {
                    // Two triangles, so each end keeps its own colour.
                    b.AddTriangleFacing(outward, q00, q01, q11, new(u0, v0), new(u1, v0), new(u1, v1), c0, c0, c1);
                    b.AddTriangleFacing(outward, q00, q11, q10, new(u0, v0), new(u1, v1), new(u0, v1), c0, c1, c1);
                }
            }
        }
    }

    /// <summary>
    /// Angle 0 lies on +x and a quarter turn on +z.
    /// </summary>
    private static Vector3 Ring(float radius, float angle, float y) => new(radius * MathF.Cos(angle), y, radius * MathF.Sin(angle));

    private static Vector2 DiscUV(Vector3 p, float radius) => new(0.5f + p.X / (2 * radius), 0.5f + p.Z / (2 * radius));

    /// <summary>
    /// Expects a unit vector. u follows the angle around y, and v runs from 0 at the top pole to 1
    /// at the bottom. The clamp matters because Asin returns NaN if rounding lifts y just above 1.
    /// </summary>
    private static Vector2 SphereUV(Vector3 n) => new(0.5f + MathF.Atan2(n.Z, n.X) / Tau, 0.5f - MathF.Asin(Math.Clamp(n.Y, -1f, 1f)) / MathF.PI);

    /// <summary>
    /// Spans a rectangle around normal · depth, reaching hu along u and hv along v to both sides.
    /// Texture v is 0 on the +v edge, which makes it the top of the image.
    /// </summary>
    private static void Face(MeshBuilder b, Vector3 normal, Vector3 u, Vector3 v, float depth, float hu, float hv)
    {
        var c = normal * depth;
        var (p0, p1, p2, p3) = (c - u * hu - v * hv, c + u * hu - v * hv, c + u * hu + v * hv, c - u * hu + v * hv);
        b.AddQuadFacing(normal, p0, p1, p2, p3, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
    }

    /// <summary>
    /// The sum of the corners points outwards only because the box is convex and centred on the
    /// origin; a face of a dented or shifted shape needs an explicit direction.
    /// </summary>
    private static void Convex(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) =>
        b.AddQuadFacing(p0 + p1 + p2 + p3, p0, p1, p2, p3, new(0, 1), new(1, 1), new(1, 0), new(0, 0));

    private static void RequirePositive(float value, string name)
    {
        // Written as a negated comparison so that NaN is refused too: value <= 0 would be false
        // for it and let it through.
        if (!(value > 0f) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, "Must be a positive size.");
    }

    /// <summary>
    /// Three is the fewest segments that enclose an area around the axis.
    /// </summary>
    private static void RequireSegments(int segments) => ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3, nameof(segments));
}

/*
 * Builds each prop from primitives centred near the origin, tinting every part with a theme accent
 * or one of the fixed colours below. Most methods wrap their primitives as MeshParts through Part,
 * or Place where a part is turned, and pass them to Combine to be merged into one mesh. The beach
 * ball goes through Recolor instead, and the star comes straight from the generator. Nothing is
 * cached here, so each call builds a new mesh. Overlaid parts stand slightly proud of what they
 * cover, since faces in the same plane would flicker.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>
/// The low-poly meshes of the props and the star, built from primitives with their colours in the
/// vertices. A prop's colours come from a theme's accents, so each prop has one mesh per theme,
/// all with the same shape.
/// </summary>
public static class PropMeshes
{
    private static readonly Color Tape = Color.FromHex("#FFF6E8");
    private static readonly Color Rubber = Color.FromHex("#2B2B36");
    private static readonly Color Steel = Color.FromHex("#C9CED8");
    private static readonly Color Wood = Color.FromHex("#C98D55");

    public static Mesh BeachBall(Color[] a) =>
        Recolor(MeshGenerator.Icosphere(0.42f, 2), "BeachBall", p =>
        {
            // The ball's radius is 0.42, so this turns the triangles around both poles into white
            // caps.
            if (MathF.Abs(p.Y) > 0.36f)
                return Color.White;
            // Six panels around the axis: three colours with white between.
            int panel = (int)MathF.Floor((MathF.Atan2(p.Z, p.X) + MathF.PI) / (MathF.Tau / 6f)) % 6;
            // Odd panels are white; panels 0, 2 and 4 take a[0], a[1] and a[2]. A triangle centred
            // on the +X axis has angle 0, which gives panel 3, so white. An angle of exactly pi
            // gives 6, which the remainder wraps to panel 0.
            return panel % 2 == 1 ? Color.White : a[panel / 2 % a.Length];
        });

    public static Mesh Parcel(Color[] a)
    {
        // Shading by 0.15 keeps 85% of each colour channel. Both tapes reach 0.005 beyond this
        // body; where they cross on top they share a plane, but also a colour, so it doesn't show.
        var body = Shade(a[3], 0.15f);
        return Combine("Parcel",
            Part(MeshGenerator.BevelledBox(new Vector3(0.62f, 0.44f, 0.5f), 0.02f), Vector3.Zero, body),
            Part(MeshGenerator.Box(new Vector3(0.63f, 0.45f, 0.12f)), Vector3.Zero, Tape),
            Part(MeshGenerator.Box(new Vector3(0.12f, 0.45f, 0.51f)), Vector3.Zero, Tape));
    }

    public static Mesh TrafficCone(Color[] a)
    {
        var body = a[3];
        // The foot at -0.315 is exactly the top of the base slab: centre -0.345 plus half its 0.06
        // height.
        var cone = MeshGenerator.Revolve([new(0, -0.315f), new(0.22f, -0.315f), new(0.05f, 0.375f), new(0, 0.375f)], 12);
        // Follows the cone's slope just outside it: the cone's radius is about 0.157 at -0.06 and
        // 0.123 at 0.08, against inner radii of 0.16 and 0.13 here. Change the two profiles
        // together.
        var band = MeshGenerator.Revolve([new(0.16f, -0.06f), new(0.178f, -0.06f), new(0.148f, 0.08f), new(0.13f, 0.08f)], 12);
        return Combine("TrafficCone",
            Part(MeshGenerator.BevelledBox(new Vector3(0.56f, 0.06f, 0.56f), 0.02f), new Vector3(0, -0.345f, 0), Shade(body, 0.55f)),
            Part(cone, Vector3.Zero, body),
            Part(band, Vector3.Zero, Color.White));
    }

    public static Mesh GiftBox(Color[] a)
    {
        var ribbon = a[(2) % a.Length];
        // One half of the bow, placed twice with mirrored offsets and tilts.
        var bow = MeshGenerator.BevelledBox(new Vector3(0.2f, 0.1f, 0.09f), 0.02f);
        return Combine("GiftBox",
            Part(MeshGenerator.BevelledBox(new Vector3(0.5f, 0.5f, 0.5f), 0.025f), Vector3.Zero, a[1]),
            Part(MeshGenerator.Box(new Vector3(0.51f, 0.51f, 0.1f)), Vector3.Zero, ribbon),
            Part(MeshGenerator.Box(new Vector3(0.1f, 0.51f, 0.51f)), Vector3.Zero, ribbon),
            new MeshPart(bow, Place(new Vector3(-0.08f, 0.29f, 0), new Vector3(0, 0, 25)), ribbon),
            new MeshPart(bow, Place(new Vector3(0.08f, 0.29f, 0), new Vector3(0, 0, -25)), ribbon));
    }

    public static Mesh Crate(Color[] a)
    {
        var board = Color.Lerp(Wood, a[2], 0.12f);
        var frame = Shade(a[2], 0.15f);
        var parts = new List<MeshPart> { Part(MeshGenerator.Box(new Vector3(0.76f, 0.76f, 0.76f)), Vector3.Zero, board) };
        // As long as the frame is wide: beams centred at 0.36 with half thickness 0.05 reach 0.41,
        // half of 0.82, so the ends finish flush at the corners. The box's faces at 0.38 lie 0.03
        // behind.
        var beam = MeshGenerator.Box(new Vector3(0.82f, 0.1f, 0.1f));
        // Twelve edge beams frame the box.
        foreach (var (sy, sz) in (ReadOnlySpan<(float, float)>)[(-1, -1), (-1, 1), (1, -1), (1, 1)])
        {
            // Each pass adds one beam along X, one along Y and one along Z, so four sign pairs
            // make twelve. The two signs apply to whichever axes the beam does not run along,
            // despite their names.
            parts.Add(Part(beam, new Vector3(0, sy * 0.36f, sz * 0.36f), frame));
            parts.Add(new MeshPart(beam, Place(new Vector3(sy * 0.36f, 0, sz * 0.36f), new Vector3(0, 0, 90)), frame));
            parts.Add(new MeshPart(beam, Place(new Vector3(sy * 0.36f, sz * 0.36f, 0), new Vector3(0, 90, 0)), frame));
        }
        // A diagonal brace on two faces.
        var brace = MeshGenerator.Box(new Vector3(0.9f, 0.09f, 0.04f));
        // Spans 0.37 to 0.41 in depth: sunk 0.01 into the box and level with the beams.
        parts.Add(new MeshPart(brace, Place(new Vector3(0, 0, 0.39f), new Vector3(0, 0, 45)), frame));
        // The opposite angle makes both braces lean the same way when each face is seen from
        // outside.
        parts.Add(new MeshPart(brace, Place(new Vector3(0, 0, -0.39f), new Vector3(0, 0, -45)), frame));
        return Combine("Crate", [.. parts]);
    }

    public static Mesh Barrel(Color[] a)
    {
        var staves = MeshGenerator.Revolve(
            [new(0, -0.45f), new(0.3f, -0.45f), new(0.35f, -0.22f), new(0.37f, 0), new(0.35f, 0.22f), new(0.3f, 0.45f), new(0, 0.45f)], 12);
        // Hoops as ridges: two faces each instead of three, the lit upper half and the shaded lower
        // one read as a rounded band.
        var hoop = MeshGenerator.Revolve([new(0.345f, -0.04f), new(0.375f, 0), new(0.345f, 0.04f)], 12);
        // Narrower than the other hoop because the staves taper to about 0.31 at height 0.4. The
        // edges at 0.3 stay under the wood and only the ridge at 0.33 shows.
        var low = MeshGenerator.Revolve([new(0.3f, -0.035f), new(0.33f, 0), new(0.3f, 0.035f)], 12);
        var hoops = Shade(a[0], 0.55f);
        return Combine("Barrel",
            Part(staves, Vector3.Zero, Color.Lerp(Wood, a[0], 0.45f)),
            Part(hoop, new Vector3(0, 0.2f, 0), hoops),
            Part(hoop, new Vector3(0, -0.2f, 0), hoops),
            Part(low, new Vector3(0, 0.4f, 0), hoops),
            Part(low, new Vector3(0, -0.4f, 0), hoops));
    }

    public static Mesh Tire(Color[] a)
    {
        var hub = MeshGenerator.Revolve([new(0, -0.1f), new(0.24f, -0.1f), new(0.24f, 0.1f), new(0, 0.1f)], 10);
        // Stands 0.03 out of the hub on both sides, so the wheel looks the same either way up.
        var cap = MeshGenerator.Revolve([new(0, -0.13f), new(0.09f, -0.13f), new(0.09f, 0.13f), new(0, 0.13f)], 6);
        return Combine("Tire",
            Part(MeshGenerator.Torus(0.36f, 0.15f, 12, 6), Vector3.Zero, Rubber),
            Part(hub, Vector3.Zero, a[1]),
            Part(cap, Vector3.Zero, Steel));
    }

    public static Mesh Suitcase(Color[] a)
    {
        var body = a[2];
        // Colours the strap, which stands 0.005 out at front and back but stops 0.01 short of each
        // end. The handle's posts run from 0.24 to 0.32, starting inside the case (top at 0.26)
        // and ending inside the grip (from 0.305), so no gap opens.
        var trim = Shade(body, 0.45f);
        return Combine("Suitcase",
            Part(MeshGenerator.BevelledBox(new Vector3(0.72f, 0.52f, 0.26f), 0.05f), Vector3.Zero, body),
            Part(MeshGenerator.Box(new Vector3(0.7f, 0.06f, 0.27f)), new Vector3(0, 0.08f, 0), trim),
            Part(MeshGenerator.BevelledBox(new Vector3(0.26f, 0.05f, 0.07f), 0.015f), new Vector3(0, 0.33f, 0), Rubber),
            Part(MeshGenerator.Box(new Vector3(0.04f, 0.08f, 0.05f)), new Vector3(-0.1f, 0.28f, 0), Rubber),
            Part(MeshGenerator.Box(new Vector3(0.04f, 0.08f, 0.05f)), new Vector3(0.1f, 0.28f, 0), Rubber));
    }

    public static Mesh OilDrum(Color[] a)
    {
        var drum = MeshGenerator.Revolve([new(0, -0.44f), new(0.3f, -0.44f), new(0.3f, 0.44f), new(0, 0.44f)], 14);
        // A ridge rather than a square rib: two faces instead of three, as thin on screen.
        var ring = MeshGenerator.Revolve([new(0.3f, -0.025f), new(0.318f, 0), new(0.3f, 0.025f)], 14);
        // The profile starts at height 0, so moving it to 0.44 rests it on the drum's top.
        var lid = MeshGenerator.Revolve([new(0, 0), new(0.06f, 0), new(0.06f, 0.03f), new(0, 0.03f)], 6);
        var band = Shade(a[0], 0.4f);
        return Combine("OilDrum",
            Part(drum, Vector3.Zero, a[0]),
            Part(ring, new Vector3(0, 0.15f, 0), band),
            Part(ring, new Vector3(0, -0.15f, 0), band),
            Part(ring, new Vector3(0, 0.42f, 0), Steel),
            Part(ring, new Vector3(0, -0.42f, 0), Steel),
            Part(lid, new Vector3(0.15f, 0.44f, 0.05f), Steel));
    }

    /// <summary>The collectable star: faceted so its faces catch the light.</summary>
    public static Mesh Star() => MeshGenerator.Star(0.5f, 0.22f, 0.16f, 5, 0.1f, "Star");

    /// <summary>
    /// Gives every triangle its own three vertices in a single colour, chosen from its centre, so
    /// colour borders follow triangle edges instead of blending across them.
    /// </summary>
    private static Mesh Recolor(Mesh source, string name, Func<Vector3, Color> colorAt)
    {
        var b = new MeshBuilder();
        var p = source.Positions;
        var uv = source.UVs;
        var idx = source.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var (pa, pb, pc) = (p[idx[i]], p[idx[i + 1]], p[idx[i + 2]]);
            var centre = (pa + pb + pc) / 3f;
            var c = colorAt(centre);
            // The centre doubles as the facing direction, which points outwards only for a convex
            // shape around the origin, such as the ball.
            b.AddTriangleFacing(centre, pa, pb, pc, uv[idx[i]], uv[idx[i + 1]], uv[idx[i + 2]], c, c, c);
        }
        return b.Build(name);
    }

    // Faces buried in another part of the prop (the crate's box under its beams, a hoop's inner edge) are left out.
    private static Mesh Combine(string name, params ReadOnlySpan<MeshPart> parts) => MeshGenerator.CombineVisible(name, parts);

    private static MeshPart Part(Mesh mesh, Vector3 position, Color tint) => new(mesh, Matrix4x4.CreateTranslation(position), tint);

    /// <summary>
    /// System.Numerics applies the left matrix first, so the part turns about its own origin and
    /// then moves. Swapped, the rotation would swing the offset round the prop's centre as well.
    /// </summary>
    private static Matrix4x4 Place(Vector3 position, Vector3 eulerDegrees) =>
        Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(eulerDegrees)) * Matrix4x4.CreateTranslation(position);

    /// <summary>Darker by <paramref name="amount"/> (0 to 1).</summary>
    public static Color Shade(Color c, float amount) => Color.Lerp(c, Color.Black, amount) with { A = c.A };
}

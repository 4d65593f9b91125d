using System.Numerics;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>
/// The low-poly decorations that float beside the belt, with their colours in the vertices. Each is
/// about a metre across, its pivot near its middle so a bob and a spin look centred; the ones meant
/// to be seen face on (the sun, the moon) face +z, towards the play camera.
/// </summary>
public static class DecorMeshes
{
    private static readonly Color Stick = Color.FromHex("#FFF8F0");
    private static readonly Color Wicker = Color.FromHex("#B9824E");
    private static readonly Color Cap = Color.FromHex("#2A2440");

    /// <summary>A round lollipop on its stick, a two-armed swirl on both faces.</summary>
    public static Mesh Lollipop(Color swirl, Color between)
    {
        const float radius = 0.5f, half = 0.08f;
        const int rings = 5, sides = 20;
        // Both faces in rings, so the swirl has faces fine enough to follow it.
        var profile = new List<Vector2> { new(0, -half) };
        for (int k = 1; k <= rings; k++)
            profile.Add(new Vector2(radius * k / rings, -half));
        for (int k = rings; k >= 1; k--)
            profile.Add(new Vector2(radius * k / rings, half));
        profile.Add(new Vector2(0, half));
        var disc = Recolor(MeshGenerator.Revolve(profile.ToArray(), sides), "LollipopDisc", p =>
        {
            float r = new Vector2(p.X, p.Z).Length();
            if (r > radius - 0.02f && MathF.Abs(p.Y) < half * 0.99f)
                return between;
            // Two arms winding out from the middle.
            float turn = MathF.Atan2(p.Z, p.X) / MathF.Tau + r * 2.2f;
            return (int)MathF.Floor(turn * 2f + 4f) % 2 == 0 ? swirl : between;
        });
        return MeshGenerator.CombineVisible("Lollipop",
            new MeshPart(disc, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.3f, 0)),
            new MeshPart(MeshGenerator.Cylinder(0.045f, 1.05f, 6), Matrix4x4.CreateTranslation(0, -0.45f, 0), Stick));
    }

    /// <summary>A striped sweet with its wrapper twisted into a fan at each end.</summary>
    public static Mesh WrappedSweet(Color body, Color stripe, Color wrapper)
    {
        var ball = Recolor(MeshGenerator.Icosphere(0.3f, 1), "SweetBody", p =>
            (int)MathF.Floor((p.X * 0.8f + p.Y) * 6f + 10f) % 2 == 0 ? body : stripe);
        var fan = MeshGenerator.Cone(0.24f, 0.3f, 7);
        return MeshGenerator.CombineVisible("WrappedSweet",
            new MeshPart(ball, Matrix4x4.CreateScale(1.35f, 1f, 1f)),
            // Tip inwards against the body, the open end outwards.
            new MeshPart(fan, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.52f, 0, 0), wrapper),
            new MeshPart(fan, Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.52f, 0, 0), wrapper));
    }

    /// <summary>A ring doughnut lying flat, iced on top with a scatter of sprinkles.</summary>
    public static Mesh Doughnut(Color dough, Color icing, Color[] sprinkles)
    {
        int face = 0;
        return Recolor(MeshGenerator.Torus(0.36f, 0.17f, 14, 8), "Doughnut", p =>
        {
            face++;
            if (p.Y < 0.02f)
                return dough;
            // Every few faces of the icing is a sprinkle, in turn through the colours.
            return face % 5 == 0 ? sprinkles[face / 5 % sprinkles.Length] : icing;
        });
    }

    /// <summary>A striped hot-air balloon with its basket hanging under it.</summary>
    public static Mesh Balloon(Color a, Color b)
    {
        var profile = new Vector2[] { new(0, -0.42f), new(0.12f, -0.42f), new(0.36f, -0.12f), new(0.47f, 0.18f), new(0.44f, 0.46f), new(0.28f, 0.68f), new(0, 0.75f) };
        var envelope = Recolor(MeshGenerator.Revolve(profile, 12), "BalloonEnvelope", p =>
        {
            int panel = (int)MathF.Floor((MathF.Atan2(p.Z, p.X) + MathF.PI) / (MathF.Tau / 6f)) % 6;
            return panel % 2 == 0 ? a : b;
        });
        var rope = MeshGenerator.Box(new Vector3(0.02f, 0.22f, 0.02f));
        var parts = new List<MeshPart>
        {
            new(envelope, Matrix4x4.Identity),
            new(MeshGenerator.BevelledBox(new Vector3(0.24f, 0.18f, 0.24f), 0.03f), Matrix4x4.CreateTranslation(0, -0.64f, 0), Wicker),
        };
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-1, -1), (-1, 1), (1, -1), (1, 1)])
            parts.Add(new MeshPart(rope, Matrix4x4.CreateTranslation(x * 0.1f, -0.45f, z * 0.1f), Wicker));
        return MeshGenerator.Combine("Balloon", [.. parts]);
    }

    /// <summary>A sun face on: a round disc in a ring of pointed rays.</summary>
    public static Mesh Sun(Color core, Color rays)
    {
        var face = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        return MeshGenerator.Combine("Sun",
            new MeshPart(MeshGenerator.Star(0.72f, 0.44f, 0.08f, 12), Matrix4x4.Identity, rays),
            new MeshPart(MeshGenerator.Cylinder(0.45f, 0.16f, 16), face, core));
    }

    /// <summary>A soft cloud of a few merged puffs, flatter underneath.</summary>
    public static Mesh Cloud(Color top, Color under)
    {
        var puff = Recolor(MeshGenerator.Icosphere(1f, 1), "CloudPuff", p => p.Y < -0.3f ? under : top);
        var parts = new MeshPart[]
        {
            new(puff, Matrix4x4.CreateScale(0.38f) * Matrix4x4.CreateTranslation(0, 0.08f, 0)),
            new(puff, Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(-0.38f, -0.04f, 0.05f)),
            new(puff, Matrix4x4.CreateScale(0.28f) * Matrix4x4.CreateTranslation(0.4f, -0.05f, -0.04f)),
            new(puff, Matrix4x4.CreateScale(0.24f) * Matrix4x4.CreateTranslation(0.12f, -0.1f, 0.25f)),
        };
        return MeshGenerator.Combine("Cloud", parts);
    }

    /// <summary>A round paper lantern with dark caps and a tassel.</summary>
    public static Mesh Lantern(Color paper)
    {
        var profile = new Vector2[] { new(0, -0.38f), new(0.13f, -0.38f), new(0.13f, -0.32f), new(0.3f, -0.22f), new(0.36f, 0), new(0.3f, 0.22f), new(0.13f, 0.32f), new(0.13f, 0.38f), new(0, 0.38f) };
        var rib = Color.Lerp(paper, Color.Black, 0.2f);
        var body = Recolor(MeshGenerator.Revolve(profile, 10), "LanternBody", p =>
        {
            if (MathF.Abs(p.Y) > 0.31f)
                return Cap;
            // Darker bands at the ribs of the paper.
            return MathF.Abs(p.Y) is > 0.09f and < 0.14f ? rib : paper;
        });
        return MeshGenerator.Combine("Lantern",
            new MeshPart(body, Matrix4x4.Identity),
            new MeshPart(MeshGenerator.Cylinder(0.02f, 0.16f, 4), Matrix4x4.CreateTranslation(0, -0.46f, 0), Cap),
            new MeshPart(MeshGenerator.Cone(0.06f, 0.14f, 6), Matrix4x4.CreateTranslation(0, -0.58f, 0), paper));
    }

    /// <summary>A crescent moon face on: the lit part of a disc with a smaller disc taken out of its right side.</summary>
    public static Mesh Moon(Color light)
    {
        const float outer = 0.55f, inner = 0.46f, shift = 0.24f, half = 0.07f;
        const int steps = 14;
        // Where the two circles cross: the tips of the horns.
        float tipX = (outer * outer - inner * inner + shift * shift) / (2f * shift);
        float tipY = MathF.Sqrt(outer * outer - tipX * tipX);
        float outerStart = MathF.Atan2(tipY, tipX), innerStart = MathF.Atan2(tipY, tipX - shift);
        var rim = new Vector2[steps + 1];
        var hollow = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            float a = outerStart + t * (MathF.Tau - 2f * outerStart);
            float b = innerStart + t * (MathF.Tau - 2f * innerStart);
            rim[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            hollow[i] = new Vector2(shift, 0) + new Vector2(MathF.Cos(b), MathF.Sin(b)) * inner;
        }

        var builder = new MeshBuilder { Color = light };
        static Vector3 At(Vector2 p, float z) => new(p.X, p.Y, z);
        for (int i = 0; i < steps; i++)
        {
            var (r0, r1, h0, h1) = (rim[i], rim[i + 1], hollow[i], hollow[i + 1]);
            foreach (float z in (ReadOnlySpan<float>)[-half, half])
                builder.AddQuadFacing(new Vector3(0, 0, z), At(r0, z), At(r1, z), At(h1, z), At(h0, z), default, default, default, default);
            var outward = At((r0 + r1) * 0.5f, 0);
            builder.AddQuadFacing(outward, At(r0, -half), At(r1, -half), At(r1, half), At(r0, half), default, default, default, default);
            var intoHollow = At(new Vector2(shift, 0) - (h0 + h1) * 0.5f, 0);
            builder.AddQuadFacing(intoHollow, At(h0, -half), At(h1, -half), At(h1, half), At(h0, half), default, default, default, default);
        }
        // Centred on the crescent's own middle rather than on the circle it was cut from.
        return MeshGenerator.Combine("Moon", new MeshPart(builder.Build("MoonCrescent"), Matrix4x4.CreateTranslation(0.18f, 0, 0)));
    }

    /// <summary>A small planet in a tilted ring.</summary>
    public static Mesh Planet(Color body, Color ring)
    {
        var globe = Recolor(MeshGenerator.Icosphere(0.36f, 1), "PlanetGlobe", p =>
            MathF.Abs(p.Y) is > 0.08f and < 0.2f ? Color.Lerp(body, Color.White, 0.3f) : body);
        var tilt = Matrix4x4.CreateScale(1f, 0.35f, 1f) * Matrix4x4.CreateRotationZ(0.4f) * Matrix4x4.CreateRotationX(0.3f);
        return MeshGenerator.Combine("Planet",
            new MeshPart(globe, Matrix4x4.Identity),
            new MeshPart(MeshGenerator.Torus(0.62f, 0.07f, 20, 4), tilt, ring));
    }

    /// <summary>The same faces coloured one by one from the centre of each.</summary>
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
            b.Color = colorAt(centre);
            b.AddTriangle(pa, pb, pc, uv[idx[i]], uv[idx[i + 1]], uv[idx[i + 2]]);
        }
        return b.Build(name);
    }
}

using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>
/// A person on the humanoid rig: a torso with a coat skirt or shorts, a human head with hair, nose
/// and eyes, sleeves, legs and shoes, each part hung on its bone. The colours are in the meshes, so
/// every person shares one material and each look's parts are drawn instanced.
/// </summary>
public static class PersonFigure
{
    /// <summary>The one material of every person; the meshes carry the colours.</summary>
    public static readonly Material Material = new(Color.White) { Name = "Person" };

    private static readonly Color Eye = Color.FromHex("#241A17");
    private static readonly Color Straw = Color.FromHex("#F1DFA6");

    private static readonly ConcurrentDictionary<PersonLook, Parts> MeshesByLook = new();
    private static readonly ConcurrentDictionary<PersonLook, Mesh> Surfaces = new();

    /// <summary>The figure's bones under <paramref name="model"/>, dressed in <paramref name="look"/>.</summary>
    public static Skeleton Build(GameObject model, PersonLook look)
    {
        var skeleton = HumanoidRig.Build(model, look.Height, ProportionsFor(look));
        var m = MeshesFor(look);
        Part(skeleton, HumanBone.Spine, m.Torso, castsShadow: true);
        Part(skeleton, HumanBone.Hips, m.Skirt, castsShadow: true);
        Part(skeleton, HumanBone.Neck, m.Neck);
        Part(skeleton, HumanBone.Head, m.Head);
        foreach (bool right in (ReadOnlySpan<bool>)[false, true])
        {
            Part(skeleton, right ? HumanBone.RightUpperArm : HumanBone.LeftUpperArm, m.UpperArm);
            Part(skeleton, right ? HumanBone.RightLowerArm : HumanBone.LeftLowerArm, m.LowerArm);
            Part(skeleton, right ? HumanBone.RightHand : HumanBone.LeftHand, m.Hand);
            Part(skeleton, right ? HumanBone.RightUpperLeg : HumanBone.LeftUpperLeg, m.UpperLeg);
            Part(skeleton, right ? HumanBone.RightLowerLeg : HumanBone.LeftLowerLeg, m.LowerLeg);
            Part(skeleton, right ? HumanBone.RightFoot : HumanBone.LeftFoot, m.Shoe, castsShadow: true);
        }
        return skeleton;
    }

    /// <summary>
    /// The whole dressed figure at rest as one mesh in the space of <paramref name="space"/>: the
    /// surface a burst flies apart from. Made once per look, from the first figure built.
    /// </summary>
    public static Mesh SurfaceMesh(PersonLook look, GameObject model, Transform space) =>
        Surfaces.GetOrAdd(look, _ =>
        {
            var renderers = new List<MeshRenderer>();
            model.GetComponentsInChildren(renderers, includeInactive: true);
            var toSpace = space.WorldToLocalMatrix;
            var parts = renderers.Where(r => r.Mesh != null).Select(r => new MeshPart(r.Mesh!, r.Transform.LocalToWorldMatrix * toSpace)).ToArray();
            return MeshGenerator.Combine(look.Name + "Surface", parts);
        });

    /// <summary>A broad build gets broader hips and shoulders, so the arms hang clear of the belly; the clips are posed for the defaults, so only widths change.</summary>
    public static HumanoidProportions ProportionsFor(PersonLook look) => new()
    {
        HipWidth = HumanoidProportions.Default.HipWidth * MathF.Max(1, MathF.Sqrt(look.Build)),
        ShoulderWidth = HumanoidProportions.Default.ShoulderWidth * MathF.Max(1, look.Build),
    };

    /// <summary>
    /// Each part is drawn by its bone itself, its mesh made in the bone's space: nothing but bones
    /// hangs under the bone root, so the ragdoll's blend back into the animation, which turns every
    /// transform there, cannot twist a part away from its bone.
    /// </summary>
    private static void Part(Skeleton skeleton, HumanBone bone, Mesh mesh, bool castsShadow = false) =>
        skeleton.GetBoneTransform(bone)!.GameObject.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = Material;
            r.CastsShadow = castsShadow;
        });

    private sealed record Parts(Mesh Torso, Mesh Skirt, Mesh Neck, Mesh Head, Mesh UpperArm, Mesh LowerArm, Mesh Hand,
        Mesh UpperLeg, Mesh LowerLeg, Mesh Shoe);

    private static Parts MeshesFor(PersonLook look) => MeshesByLook.GetOrAdd(look, BuildMeshes);

    private static Parts BuildMeshes(PersonLook look)
    {
        float h = look.Height;
        float b = look.Build;
        string n = look.Name;
        // Chest radius; the torso is flattened front to back, less so the rounder the build.
        float r = 0.092f * h * MathF.Pow(b, 0.8f);
        float depth = Math.Clamp(0.55f + 0.25f * b, 0.6f, 0.95f);
        var flat = Matrix4x4.CreateScale(1, 1, depth);

        var torso = new List<MeshPart> { new(Torso(look, r), flat, look.Top) };
        if (look.LongCoat)
        {
            // A scarf round the collar, its end hanging down the front.
            torso.Add(new(MeshGenerator.Torus(0.5f * r, 0.09f * r, 8, 4), Matrix4x4.CreateTranslation(0, 0.245f * h, 0), look.Detail));
            torso.Add(new(MeshGenerator.Box(new Vector3(0.32f * r, 0.14f * h, 0.1f * r)), Matrix4x4.CreateTranslation(0.28f * r, 0.18f * h, r * depth * 0.98f), look.Detail));
        }
        if (look.SightSeer)
        {
            // The camera on the belly, lens forwards.
            float front = r * depth * 1.06f;
            torso.Add(new(MeshGenerator.BevelledBox(new Vector3(0.75f * r, 0.42f * r, 0.32f * r), 0.03f), Matrix4x4.CreateTranslation(0, 0.09f * h, front), look.Detail));
            torso.Add(new(MeshGenerator.Cylinder(0.17f * r, 0.3f * r, 8), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.09f * h, front + 0.28f * r), Eye));
        }

        var skirt = look.LongCoat
            ? MeshGenerator.Revolve([new(0, -0.24f * h), new(1.12f * r, -0.24f * h), new(1.0f * r, -0.06f * h), new(0.93f * r, 0.02f * h), new(0, 0.02f * h)], Around)
            : MeshGenerator.Revolve([new(0, -0.1f * h), new(1.08f * r, -0.1f * h), new(1.1f * r, -0.02f * h), new(1.02f * r, 0.03f * h), new(0, 0.03f * h)], Around);

        float limb = 0.028f * h * MathF.Sqrt(b);
        var upperArm = Limb(0.17f * h, limb * 1.1f, look.LongCoat ? 1f : 0.5f, look.Top, look.Skin);
        var lowerArm = Limb(0.15f * h, limb, look.LongCoat ? 0.85f : 0f, look.Top, look.Skin);
        var upperLeg = Limb(0.22f * h, limb * 1.45f, look.BareLegs ? 0.55f : 1f, look.Bottom, look.Skin);
        var lowerLeg = Limb(0.235f * h, limb * 1.2f, look.BareLegs ? 0f : 1f, look.Bottom, look.Skin);

        // Limbs hang from their joints, so each is moved down its bone to lie between this joint and the next.
        return new Parts(
            MeshGenerator.CombineVisible(n + "Torso", [.. torso], [new(Shoulders(look, r), flat)]),
            MeshGenerator.Combine(n + "Skirt", new MeshPart(skirt, flat, look.LongCoat ? look.Top : look.Bottom)),
            MeshGenerator.Combine(n + "Neck", new MeshPart(MeshGenerator.Cylinder(0.038f * h * MathF.Sqrt(b), 0.07f * h, Limbs), Down(-0.025f * h), look.Skin)),
            Head(look),
            MeshGenerator.CombineVisible(n + "UpperArm", Along(upperArm, 0.085f * h)),
            MeshGenerator.CombineVisible(n + "LowerArm", Along(lowerArm, 0.075f * h)),
            // A hand is two to five pixels across: an octahedron reads as well as a rounder ball.
            MeshGenerator.Combine(n + "Hand", new MeshPart(Octahedron, Matrix4x4.CreateScale(0.03f * h * MathF.Sqrt(b)) * Matrix4x4.CreateScale(0.8f, 1.1f, 0.7f) * Down(0.03f * h), look.Skin)),
            MeshGenerator.CombineVisible(n + "UpperLeg", Along(upperLeg, 0.11f * h)),
            MeshGenerator.CombineVisible(n + "LowerLeg", Along(lowerLeg, 0.1175f * h)),
            MeshGenerator.Combine(n + "Shoe", new MeshPart(MeshGenerator.Box(new Vector3(0.065f * h * MathF.Sqrt(b), 0.04f * h, 0.15f * h)),
                Matrix4x4.CreateTranslation(0, -0.022f * h, 0.045f * h), look.Shoes)));
    }

    private static Matrix4x4 Down(float distance) => Matrix4x4.CreateTranslation(0, -distance, 0);

    private static MeshPart[] Along(MeshPart[] limb, float distance)
    {
        var down = Down(distance);
        for (int i = 0; i < limb.Length; i++)
            limb[i] = limb[i] with { Transform = limb[i].Transform * down };
        return limb;
    }

    /// <summary>Waist to collar in the spine bone's space: a coat hangs straight, a round build bulges at the belly.</summary>
    private static Mesh Torso(PersonLook look, float r)
    {
        float h = look.Height;
        ReadOnlySpan<Vector2> profile = look.Build > 1
            ? [new(0, -0.1f * h), new(1.0f * r, -0.09f * h), new(1.13f * r, 0.01f * h), new(1.08f * r, 0.11f * h), new(0.95f * r, 0.2f * h), new(0.68f * r, 0.245f * h), new(0.3f * r, 0.26f * h), new(0, 0.26f * h)]
            : [new(0, -0.1f * h), new(0.92f * r, -0.09f * h), new(0.9f * r, 0.02f * h), new(1.0f * r, 0.13f * h), new(1.02f * r, 0.2f * h), new(0.78f * r, 0.245f * h), new(0.35f * r, 0.26f * h), new(0, 0.26f * h)];
        return MeshGenerator.Revolve(profile, Around);
    }

    /// <summary>The torso from its widest down to the collar: convex, so it can hide what the collar buries.</summary>
    private static Mesh Shoulders(PersonLook look, float r)
    {
        float h = look.Height;
        ReadOnlySpan<Vector2> profile = look.Build > 1
            ? [new(0, 0.01f * h), new(1.13f * r, 0.01f * h), new(1.08f * r, 0.11f * h), new(0.95f * r, 0.2f * h), new(0.68f * r, 0.245f * h), new(0.3f * r, 0.26f * h), new(0, 0.26f * h)]
            : [new(0, 0.13f * h), new(1.0f * r, 0.13f * h), new(1.02f * r, 0.2f * h), new(0.78f * r, 0.245f * h), new(0.35f * r, 0.26f * h), new(0, 0.26f * h)];
        return MeshGenerator.Revolve(profile, Around);
    }

    /// <summary>Eight faces round the unit ball, for the parts a pixel or a few across.</summary>
    private static readonly Mesh Octahedron = MeshGenerator.Revolve([new(0, -1), new(1, 0), new(0, 1)], 4, "Octahedron");

    /// <summary>Sides round the torso and the coat: at a person's size on screen more would not show.</summary>
    private const int Around = 10;

    /// <summary>Sides round an arm, a leg or the neck, a few pixels wide at most.</summary>
    private const int Limbs = 6;

    /// <summary>A limb along −y from its joint's centre: the top <paramref name="covered"/> share in cloth, the rest in skin.</summary>
    private static MeshPart[] Limb(float length, float radius, float covered, Color cloth, Color skin)
    {
        if (covered >= 1f)
            return [new(Rod(radius, length + radius), Matrix4x4.Identity, cloth)];
        float top = length * 0.5f;
        float split = top - length * covered;
        var parts = new List<MeshPart>();
        if (covered > 0)
        {
            // The sleeve or trouser leg is a touch wider than the arm or leg it covers.
            float clothLength = top - split;
            parts.Add(new(Rod(radius * 1.15f, clothLength + radius), Matrix4x4.CreateTranslation(0, (top + split) * 0.5f, 0), cloth));
        }
        float skinLength = split + top;
        parts.Add(new(Rod(radius * 0.95f, skinLength + radius), Matrix4x4.CreateTranslation(0, (split - top) * 0.5f, 0), skin));
        return [.. parts];
    }

    /// <summary>
    /// A capsule's length and width with blunt cones for ends, half the radius long: full width out
    /// to the joint, so two limbs meet there without a waist, in half the faces of rounded ends.
    /// </summary>
    private static Mesh Rod(float radius, float length)
    {
        float half = length * 0.5f, end = half - radius * 0.5f;
        return MeshGenerator.Revolve([new(0, -half), new(radius, -end), new(radius, end), new(0, half)], Limbs);
    }

    /// <summary>A head in the head bone's space: skin, a cap of hair, a nose and two eyes; a sun hat for a sightseer.</summary>
    private static Mesh Head(PersonLook look)
    {
        float h = look.Height;
        float r = 0.068f * h * MathF.Pow(look.Build, 0.25f);
        var centre = new Vector3(0, 0.045f * h, 0.005f * h);
        // A head is 6 to 25 pixels across in play, its nose and eyes a pixel or two: an octahedron
        // for those, and 80 faces for the skin and the hair keep the outline round to a pixel.
        var ball = Octahedron;
        var round = MeshGenerator.Icosphere(1f, 1);
        var parts = new List<MeshPart>
        {
            new(round, Matrix4x4.CreateScale(r * 0.92f, r, r * 0.96f) * Matrix4x4.CreateTranslation(centre), look.Skin),
            new(round, Matrix4x4.CreateScale(r * 0.98f, r * 0.9f, r) * Matrix4x4.CreateTranslation(centre + new Vector3(0, r * 0.22f, -r * 0.14f)), look.Hair),
            new(ball, Matrix4x4.CreateScale(r * 0.16f, r * 0.22f, r * 0.2f) * Matrix4x4.CreateTranslation(centre + new Vector3(0, -r * 0.08f, r * 0.95f)), look.Skin),
        };
        foreach (float side in (ReadOnlySpan<float>)[-1, 1])
            parts.Add(new(ball, Matrix4x4.CreateScale(r * 0.11f) * Matrix4x4.CreateTranslation(centre + new Vector3(side * r * 0.34f, r * 0.12f, r * 0.86f)), Eye));
        if (look.SightSeer)
        {
            var hat = centre + new Vector3(0, r * 0.55f, -r * 0.05f);
            parts.Add(new(MeshGenerator.Cylinder(r * 1.75f, r * 0.08f, 12), Matrix4x4.CreateTranslation(hat), Straw));
            parts.Add(new(MeshGenerator.Cylinder(r * 0.96f, r * 0.55f, 10), Matrix4x4.CreateTranslation(hat + new Vector3(0, r * 0.3f, 0)), Straw));
            parts.Add(new(MeshGenerator.Cylinder(r * 0.98f, r * 0.16f, 10), Matrix4x4.CreateTranslation(hat + new Vector3(0, r * 0.12f, 0)), look.Detail));
        }
        // The hair's inner half and the skin under the hair and the hat are never seen.
        return MeshGenerator.CombineVisible(look.Name + "Head", [.. parts]);
    }
}

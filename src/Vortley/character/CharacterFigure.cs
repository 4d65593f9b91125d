using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>A character's colours: one strong body colour and the accents that go with it.</summary>
public sealed record CharacterLook(string Name, Color Body, Color Accent, Color Cheek);

/// <summary>
/// The low-poly toy figure on a humanoid rig: a big round head with eyes, ears and an antenna, a
/// bean-shaped body, chunky limbs, white gloves and shoes. Each part hangs on its bone.
/// </summary>
public static class CharacterFigure
{
    /// <summary>Height of the rig; the big head brings the whole figure to about 1.6 m.</summary>
    public const float RigHeight = 1.4f;

    public const float HeadRadius = 0.25f;

    private static readonly Color White = Color.FromHex("#FFFFFF");
    private static readonly Color Pupil = Color.FromHex("#2A1A33");

    private static readonly Lazy<Mesh> BodyMesh = new(() => MeshGenerator.Revolve(
        [new(0, -0.21f), new(0.15f, -0.2f), new(0.2f, -0.1f), new(0.205f, 0.02f), new(0.18f, 0.15f), new(0.12f, 0.24f), new(0, 0.27f)],
        14, "CharacterBody"));

    /// <summary>Sides round an arm or a leg: eight keep the limbs round at the character's size on screen.</summary>
    private const int LimbSides = 8;

    private static readonly Lazy<Mesh> UpperArm = new(() => MeshGenerator.Capsule(0.065f, 0.27f, LimbSides, 2, "CharacterUpperArm"));
    private static readonly Lazy<Mesh> LowerArm = new(() => MeshGenerator.Capsule(0.058f, 0.24f, LimbSides, 2, "CharacterLowerArm"));
    private static readonly Lazy<Mesh> Hand = new(() => MeshGenerator.Icosphere(0.08f, 1, "CharacterHand"));
    private static readonly Lazy<Mesh> UpperLeg = new(() => MeshGenerator.Capsule(0.09f, 0.34f, LimbSides, 2, "CharacterUpperLeg"));
    private static readonly Lazy<Mesh> LowerLeg = new(() => MeshGenerator.Capsule(0.08f, 0.36f, LimbSides, 2, "CharacterLowerLeg"));
    private static readonly Lazy<Mesh> Shoe = new(() => MeshGenerator.BevelledBox(new Vector3(0.16f, 0.11f, 0.27f), 0.04f, "CharacterShoe"));

    /// <summary>Builds the rig under <paramref name="model"/> and hangs the parts on its bones.</summary>
    public static Skeleton Build(GameObject model, CharacterLook look)
    {
        var skeleton = HumanoidRig.Build(model, RigHeight);
        // A glow of its own keeps the colour strong on the side away from the sun, against every theme.
        var body = new Material(look.Body) { Name = look.Name + "Body", Emission = Glow(look.Body) };
        var accent = new Material(look.Accent) { Name = look.Name + "Accent", Emission = Glow(look.Accent) };
        var face = new Material(White) { Name = look.Name + "Face" };

        Part(skeleton, HumanBone.Spine, "Body", BodyMesh.Value, body, new Vector3(0, 0.06f, 0), castsShadow: true);
        var (headMesh, faceMesh) = HeadMeshes(look);
        var headOffset = new Vector3(0, HeadRadius * 0.55f, 0.02f);
        Part(skeleton, HumanBone.Head, "Head", headMesh, body, headOffset, castsShadow: true);
        Part(skeleton, HumanBone.Head, "Face", faceMesh, face, headOffset);
        foreach (bool right in (ReadOnlySpan<bool>)[false, true])
        {
            Part(skeleton, right ? HumanBone.RightUpperArm : HumanBone.LeftUpperArm, "UpperArm", UpperArm.Value, body, new Vector3(0, -0.11f, 0));
            Part(skeleton, right ? HumanBone.RightLowerArm : HumanBone.LeftLowerArm, "LowerArm", LowerArm.Value, body, new Vector3(0, -0.1f, 0));
            Part(skeleton, right ? HumanBone.RightHand : HumanBone.LeftHand, "Hand", Hand.Value, accent, new Vector3(0, -0.05f, 0));
            Part(skeleton, right ? HumanBone.RightUpperLeg : HumanBone.LeftUpperLeg, "UpperLeg", UpperLeg.Value, body, new Vector3(0, -0.15f, 0));
            Part(skeleton, right ? HumanBone.RightLowerLeg : HumanBone.LeftLowerLeg, "LowerLeg", LowerLeg.Value, body, new Vector3(0, -0.16f, 0));
            Part(skeleton, right ? HumanBone.RightFoot : HumanBone.LeftFoot, "Shoe", Shoe.Value, accent, new Vector3(0, -0.04f, 0.05f));
        }
        return skeleton;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<CharacterLook, (Mesh Head, Mesh Face)> Heads = new();

    /// <summary>
    /// The head with its ears and antenna in the body colour, and the face (eyes, cheeks, the antenna's
    /// bobble) apart from it, so the body's glow does not wash out the eyes; one pair per look.
    /// </summary>
    public static (Mesh Head, Mesh Face) HeadMeshes(CharacterLook look) => Heads.GetOrAdd(look, BuildHead);

    private static (Mesh, Mesh) BuildHead(CharacterLook look)
    {
        var sphere = MeshGenerator.Icosphere(1f, 2);
        var ball = MeshGenerator.Icosphere(1f, 1);
        float r = HeadRadius;
        var ear = Matrix4x4.CreateScale(0.05f, 0.085f, 0.075f);
        MeshPart[] head =
        [
            new(sphere, Matrix4x4.CreateScale(r)),
            new(ball, ear * Matrix4x4.CreateTranslation(-r * 0.95f, 0.02f, 0)),
            new(ball, ear * Matrix4x4.CreateTranslation(r * 0.95f, 0.02f, 0)),
            // The antenna reads from behind, where the camera mostly sees the figure.
            new(MeshGenerator.Cylinder(0.016f, 0.16f, 6), Matrix4x4.CreateTranslation(0, r + 0.06f, 0)),
        ];

        var face = new List<MeshPart> { new(ball, Matrix4x4.CreateScale(0.055f) * Matrix4x4.CreateTranslation(0, r + 0.15f, 0), look.Cheek) };
        foreach (float side in (ReadOnlySpan<float>)[-1, 1])
        {
            var eye = new Vector3(side * r * 0.37f, r * 0.1f, r * 0.86f);
            face.Add(new MeshPart(ball, Matrix4x4.CreateScale(r * 0.26f, r * 0.31f, r * 0.2f) * Matrix4x4.CreateTranslation(eye), White));
            face.Add(new MeshPart(ball, Matrix4x4.CreateScale(r * 0.15f, r * 0.19f, r * 0.12f) * Matrix4x4.CreateTranslation(eye + new Vector3(0, -r * 0.02f, r * 0.14f)), Pupil));
            face.Add(new MeshPart(ball, Matrix4x4.CreateScale(r * 0.17f, r * 0.09f, r * 0.09f) * Matrix4x4.CreateTranslation(side * r * 0.6f, -r * 0.22f, r * 0.77f), look.Cheek));
        }
        // The two meshes sit on one bone at one offset, so each hides what the other buries: the
        // skin under the eyes and cheeks, the backs of the eyes and the ears inside the head.
        return (MeshGenerator.CombineVisible(look.Name + "Head", head, [.. face]),
            MeshGenerator.CombineVisible(look.Name + "Face", [.. face], head));
    }

    private static Color Glow(Color c) => new(c.R * 0.3f, c.G * 0.3f, c.B * 0.3f);

    private static void Part(Skeleton skeleton, HumanBone bone, string name, Mesh mesh, Material material, Vector3 offset, bool castsShadow = false)
    {
        var go = skeleton.GetBoneTransform(bone)!.GameObject.CreateChild(name);
        go.Transform.LocalPosition = offset;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
            r.CastsShadow = castsShadow;
        });
    }
}

/*
 * Builds the playable character in code and makes it available under the name of each look.
 * Register stores a build callback per look, and PoolDefinitions describes a pool under the same
 * name, so the two must agree on CharacterLook.Name. Build turns an empty root into the full
 * object: body, three collider sets, sound, camera shake, the animated figure and, last, the
 * components that need references to those pieces.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Cameras;
using Engine.Physics;
using Engine.Rendering;
using Velmora.GameCore;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>The character templates named by the characters sheet's PREFAB column, and their pools.</summary>
public static class CharacterTemplates
{
    public static readonly CharacterLook Sunny = new("CharacterSunny", Color.FromHex("#FFC414"), Color.FromHex("#FFFFFF"), Color.FromHex("#FF7A59"));
    public static readonly CharacterLook Ruby = new("CharacterRuby", Color.FromHex("#E8283A"), Color.FromHex("#FFFFFF"), Color.FromHex("#FFB03B"));

    /// <summary>
    /// Static fields initialise in textual order, so this array has to stay below the looks it
    /// lists. A look added here gets both a template and a pool.
    /// </summary>
    public static readonly CharacterLook[] Looks = [Sunny, Ruby];

    /// <summary>The upright figure's capsule.</summary>
    public const float WalkRadius = 0.32f;
    public const float WalkHeight = 1.6f;

    public static void Register(EngineRuntime runtime)
    {
        // Each pass has its own look variable, so a callback run after the loop still builds the
        // right one.
        foreach (var look in Looks)
            runtime.Templates.Register(new Template(look.Name, root => Build(root, look)), look.Name);
    }

    /// <summary>
    /// Evaluated lazily: each enumeration creates new definitions.
    /// </summary>
    public static IEnumerable<PoolDefinition> PoolDefinitions() =>
        Looks.Select(l => new PoolDefinition { resource = l.Name, initialInstanceCount = 0, maxInstanceCount = 1 });

    public static void Build(GameObject root, CharacterLook look)
    {
        int player = GameLayers.Player;
        root.Layer = player;
        root.AddComponent<Rigidbody>(rb =>
        {
            rb.Mass = 100;
            rb.IsKinematic = true;
            rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        });

        var walk = ColliderSet(root, "CollidersWalk", player);
        walk.AddComponent<CapsuleCollider>(c =>
        {
            // Half the height, 0.8, stands the capsule on the root's origin instead of centring it
            // there.
            c.Center = new Vector3(0, WalkHeight * 0.5f, 0);
            c.Radius = WalkRadius;
            c.Height = WalkHeight;
        });
        // On hands and knees the figure lies along its facing, which is away from the hole (−z of the body).
        var crawl = ColliderSet(root, "CollidersCrawl", player);
        crawl.AddComponent<CapsuleCollider>(c =>
        {
            // With Direction 2 the capsule lies along z, from -0.25 - 0.65 = -0.9 to 0.4, its
            // underside at 0.32 - 0.3 = 0.02.
            c.Center = new Vector3(0, 0.32f, -0.25f);
            c.Radius = 0.3f;
            c.Height = 1.3f;
            c.Direction = 2;
        });
        var drop = ColliderSet(root, "CollidersDrop", player);
        drop.AddComponent<SphereCollider>(c =>
        {
            c.Center = new Vector3(0, 0.7f, 0);
            c.Radius = 0.6f;
        });

        root.AddComponent<AudioSource>();
        root.AddComponent<CameraImpulseSource>(i =>
        {
            i.Amplitude = new Vector3(0.12f, 0.3f, 0.08f);
            i.Duration = 0.45f;
        });

        // The body faces the hole; the figure inside it faces the way it walks, away from the hole.
        var turn = root.CreateChild("Turn");
        // Only this child is turned, so collider offsets on the root stay in the body's own axes.
        turn.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var model = turn.CreateChild("Model");
        var skeleton = CharacterFigure.Build(model, look);
        model.AddComponent<CharacterModel>();
        model.AddComponent<Engine.Animation.Animator>(a => a.Controller = CharacterAnimation.Controller);

        root.AddComponent<RagdollHelper>(r => r.bones = skeleton.GetBoneTransform(Engine.Animation.HumanBone.Hips));
        root.AddComponent<Character>(c =>
        {
            c.collidersWalk = walk;
            c.collidersCrawl = crawl;
            c.collidersDrop = drop;
            c.clipDrop = SoundBank.Drop;
            c.clipFalling = SoundBank.Fall;
            c.clipStumble = SoundBank.Stumble;
            c.clipCollide = SoundBank.Bump;
            c.music = [SoundBank.Dance1, SoundBank.Dance2];
        });
    }

    private static GameObject ColliderSet(GameObject root, string name, int layer)
    {
        var go = root.CreateChild(name);
        go.Layer = layer;
        // Each set starts switched off, so the root has no active collider from these until one
        // set is activated.
        go.SetActive(false);
        return go;
    }
}

using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Physics;
using Engine.Physics.Ragdolls;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The person templates named by the obstacles sheet's PREFAB column, one per look, and their pools:
/// a kinematic body the belt carries, an upright capsule while animated, the dressed figure with its
/// animator and ragdoll switch, and a burst in the look's colours.
/// </summary>
public static class PersonTemplates
{
    /// <summary>How many idle copies of one person a pool keeps.</summary>
    public const int PersonPoolSize = 10;

    public static void Register(EngineRuntime runtime)
    {
        foreach (var look in PersonLooks.All)
            runtime.Templates.Register(new Template(look.Name, root => Build(root, look)), look.Name);
    }

    /// <summary>The pools of the people, for the game scene's pool host.</summary>
    public static IEnumerable<PoolDefinition> PoolDefinitions() =>
        PersonLooks.All.Select(l => new PoolDefinition { resource = l.Name, initialInstanceCount = 0, maxInstanceCount = PersonPoolSize });

    /// <summary>Total mass of the limp body, shared out over its parts.</summary>
    public const float RagdollMass = 70f;

    /// <summary>The upright capsule's radius: the figure's girth, a little more for a round build.</summary>
    public static float ColliderRadius(PersonLook look) => 0.26f * MathF.Pow(look.Build, 0.6f);

    public static void Build(GameObject root, PersonLook look)
    {
        root.Layer = GameLayers.Obstacle;
        var body = root.AddComponent<Rigidbody>(rb =>
        {
            rb.IsKinematic = true;
            rb.Mass = 70;
        });
        var collider = root.AddComponent<CapsuleCollider>(c =>
        {
            c.Center = new Vector3(0, look.Height * 0.5f, 0);
            c.Radius = ColliderRadius(look);
            c.Height = look.Height;
        });

        var model = root.CreateChild("Model");
        var skeleton = PersonFigure.Build(model, look);
        // The limp body: kinematic and following the bones until the person is knocked over. The upright
        // body shares its group, so the person's own capsule never pushes its limbs.
        body.CollisionGroup = HumanoidRagdoll.AddTo(skeleton, GameLayers.Ragdoll, RagdollMass).CollisionGroup;
        model.AddComponent<Animator>(a => a.Controller = look.Shuffles ? PersonAnimation.Shuffling : PersonAnimation.Standing);
        var hips = skeleton.GetBoneTransform(HumanBone.Hips)!;

        // Under the hips the burst goes off where the body is, standing or lying.
        var burst = hips.GameObject.CreateChild("Burst").AddComponent<ParticleSystem>(p => BurstEffect(p, look));
        model.AddComponent<FigureSkin>(s => s.SharedMesh = PersonFigure.SurfaceMesh(look, model, burst.Transform));

        var ragdoll = root.AddComponent<RagdollHelper>(r => r.bones = hips);
        root.AddComponent<ObstaclePerson>(o =>
        {
            o.model = model.Transform;
            o.burstParticles = burst;
            o.ragdoll = ragdoll;
            o.collider = collider;
        });
    }

    /// <summary>Pieces in the person's colours flying off the figure.</summary>
    private static void BurstEffect(ParticleSystem p, PersonLook look)
    {
        p.MaxParticles = 56;
        p.Loop = false;
        p.Duration = 1.3f;
        p.RateOverTime = 0;
        p.Bursts.Add(new ParticleBurst(0, 50));
        p.StartLifetime = new FloatRange(0.6f, 1.1f);
        p.StartSpeed = new FloatRange(1.6f, 4f);
        p.StartSize = new FloatRange(0.09f, 0.18f);
        p.RotationSpeed = new FloatRange(-360, 360);
        p.StartColor = ColorPick.OneOf(look.BurstColors);
        p.GravityModifier = 0.9f;
        p.Drag = 0.6f;
        p.SizeOverLifetime = new LifetimeCurve(1f, 0.2f, Engine.Tweening.Ease.InQuad);
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.RenderMode = ParticleRenderMode.Cube;
    }
}

using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rope;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The prop templates named by the obstacles sheet's PREFAB column and the star "StarRope": each a
/// pooled object with its mesh, body, colliders sized to the mesh and a burst effect.
/// </summary>
public static class PropTemplates
{
    public const string StarRope = "StarRope";

    /// <summary>How many idle copies of one prop a pool keeps.</summary>
    public const int PropPoolSize = 24;

    /// <summary>One kind of prop: its look per theme, its colliders and how bouncy it is.</summary>
    public sealed class Design
    {
        private readonly Lazy<Mesh>[] meshes;

        public Design(string name, Func<Color[], Mesh> build, Action<GameObject> colliders, float bounciness = 0f)
        {
            Name = name;
            Colliders = colliders;
            Bounciness = bounciness;
            meshes = LevelThemes.All.Select(t => new Lazy<Mesh>(() => build(t.Accents))).ToArray();
        }

        public string Name { get; }

        public Action<GameObject> Colliders { get; }

        public float Bounciness { get; }

        public Mesh MeshFor(LevelTheme theme) => meshes[theme.Index].Value;
    }

    public static readonly Design[] Designs =
    [
        new("BeachBall", PropMeshes.BeachBall, go => go.AddComponent<SphereCollider>().Radius = 0.42f, bounciness: 0.55f),
        new("Parcel", PropMeshes.Parcel, go => Box(go, new Vector3(0.62f, 0.44f, 0.5f))),
        new("TrafficCone", PropMeshes.TrafficCone, go =>
        {
            Box(go, new Vector3(0.56f, 0.06f, 0.56f), new Vector3(0, -0.345f, 0));
            go.AddComponent<CapsuleCollider>(c =>
            {
                c.Radius = 0.16f;
                c.Height = 0.68f;
            });
        }),
        new("GiftBox", PropMeshes.GiftBox, go => Box(go, new Vector3(0.5f, 0.5f, 0.5f))),
        new("Crate", PropMeshes.Crate, go => Box(go, new Vector3(0.82f, 0.82f, 0.82f))),
        new("Barrel", PropMeshes.Barrel, go => Capsule(go, 0.36f, 0.9f)),
        // Two boxes a quarter turn apart make an eight-sided wheel.
        new("Tire", PropMeshes.Tire, go =>
        {
            Box(go, new Vector3(0.98f, 0.3f, 0.98f));
            var turned = go.CreateChild("Turned");
            turned.Layer = go.Layer;
            turned.Transform.LocalRotation = Euler.ToQuaternion(0, 45, 0);
            Box(turned, new Vector3(0.98f, 0.3f, 0.98f));
        }, bounciness: 0.3f),
        new("Suitcase", PropMeshes.Suitcase, go => Box(go, new Vector3(0.72f, 0.52f, 0.26f))),
        new("OilDrum", PropMeshes.OilDrum, go => Capsule(go, 0.3f, 0.88f)),
    ];

    /// <summary>Every prop shares one material: the colours are in the meshes.</summary>
    private static readonly Material PropMaterial = new(Color.White) { Name = "Prop" };

    private static readonly Lazy<Mesh> StarMesh = new(PropMeshes.Star);

    // Paler and brighter than the yellow figure, with a deep orange rim, so the two never read as one.
    private static readonly Material StarMaterial = new(Color.FromHex("#FFE98A"))
    {
        Name = "Star",
        Emission = new Color(0.6f, 0.5f, 0.2f),
    };

    private static readonly Lazy<Mesh> StarRimMesh = new(() => MeshGenerator.Star(0.62f, 0.3f, 0.1f, 5, 0f, "StarRim"));

    private static readonly Material StarRimMaterial = new(Color.FromHex("#E0480F"))
    {
        Name = "StarRim",
        Emission = new Color(0.25f, 0.06f, 0f),
    };

    /// <summary>Where a star hangs over the belt: a bright ring with a soft fill, following the star.</summary>
    public static readonly Color StarMarkerRing = Color.FromHex("#FFF6D0");

    private static readonly Lazy<Mesh> MarkerRingMesh = new(() => MeshGenerator.Annulus(0.5f, 0.66f, 40, "StarMarkerRing"));
    private static readonly Lazy<Mesh> MarkerFillMesh = new(() => MeshGenerator.Disc(0.5f, 40, "StarMarkerFill"));

    private static readonly Material MarkerRingMaterial = new(StarMarkerRing) { Name = "StarMarkerRing", Unlit = true, CastsShadow = false };

    private static readonly Material MarkerFillMaterial = new(Color.FromHex("#FFF3B0").WithAlpha(0.45f))
    {
        Name = "StarMarkerFill",
        Unlit = true,
        Transparent = true,
        CastsShadow = false,
    };

    public static void Register(EngineRuntime runtime)
    {
        foreach (var design in Designs)
            runtime.Templates.Register(new Template(design.Name, root => BuildProp(root, design)), design.Name);
        runtime.Templates.Register(new Template(StarRope, BuildStar), StarRope);
    }

    /// <summary>The pools of the props and the star, for the game scene's pool host.</summary>
    public static IEnumerable<PoolDefinition> PoolDefinitions()
    {
        foreach (var design in Designs)
            yield return new PoolDefinition { resource = design.Name, initialInstanceCount = 0, maxInstanceCount = PropPoolSize };
        yield return new PoolDefinition { resource = StarRope, initialInstanceCount = 0, maxInstanceCount = 2 };
    }

    private static void BuildProp(GameObject root, Design design)
    {
        root.Layer = GameLayers.Obstacle;
        var model = root.CreateChild("Model");
        model.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = design.MeshFor(LevelThemes.Candy);
            r.Material = PropMaterial;
        });
        root.AddComponent<Rigidbody>(rb =>
        {
            rb.AngularDrag = 0.05f;
            rb.Drag = 0.1f;
        });
        design.Colliders(root);
        if (design.Bounciness > 0)
        {
            foreach (var c in Colliders(root))
                c.Bounciness = design.Bounciness;
        }

        var burst = root.CreateChild("Burst").AddComponent<ParticleSystem>(BurstEffect);
        root.AddComponent<Obstacle>(o =>
        {
            o.model = model.Transform;
            o.burstParticles = burst;
        });
        root.AddComponent<PropLook>(l => l.design = design);
    }

    /// <summary>Coloured pieces flying off the prop's surface.</summary>
    private static void BurstEffect(ParticleSystem p)
    {
        p.MaxParticles = 36;
        p.Loop = false;
        p.Duration = 1.2f;
        p.RateOverTime = 0;
        p.Bursts.Add(new ParticleBurst(0, 32));
        p.StartLifetime = new FloatRange(0.6f, 1.05f);
        p.StartSpeed = new FloatRange(1.8f, 4.2f);
        p.StartSize = new FloatRange(0.09f, 0.17f);
        p.RotationSpeed = new FloatRange(-360, 360);
        p.GravityModifier = 0.9f;
        p.Drag = 0.6f;
        p.SizeOverLifetime = new LifetimeCurve(1f, 0.2f, Engine.Tweening.Ease.InQuad);
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.RenderMode = ParticleRenderMode.Cube;
    }

    /// <summary>
    /// The star hangs at the end of a rope from its object's origin: the object is the anchor, the
    /// hanging child carries the trigger and a kinematic body so the character's touch is seen.
    /// </summary>
    private static void BuildStar(GameObject root)
    {
        var hang = root.CreateChild("Hang");
        hang.Layer = GameLayers.Star;
        hang.Transform.LocalPosition = new Vector3(0, -ObstaclePoint.RopeLength, 0);
        hang.AddComponent<Rigidbody>(rb =>
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        });
        hang.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 0.55f;
            c.IsTrigger = true;
        });
        hang.AddComponent<VerletRope>(rope =>
        {
            rope.SetAnchor(root.Transform);
            rope.Length = ObstaclePoint.RopeLength;
            rope.Segments = 10;
            rope.Thickness = 0.07f;
            rope.Color = new Color(1f, 0.93f, 0.72f);
            rope.Enabled = false;
        });

        var visual = hang.CreateChild("Star");
        visual.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = StarMesh.Value;
            r.Material = StarMaterial;
        });
        visual.AddComponent<Spin>();
        // A rim just behind the star, a little larger: thinner, so the star's faces stay in front of it.
        visual.CreateChild("Rim").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = StarRimMesh.Value;
            r.Material = StarRimMaterial;
        });

        hang.CreateChild("Sparkle").AddComponent<ParticleSystem>(p =>
        {
            p.MaxParticles = 12;
            p.RateOverTime = 5;
            p.StartLifetime = new FloatRange(0.5f, 0.9f);
            p.StartSpeed = new FloatRange(0.1f, 0.35f);
            p.StartSize = new FloatRange(0.12f, 0.22f);
            p.Shape = new SphereEmission(0.45f, surfaceOnly: true);
            p.SizeOverLifetime = new LifetimeCurve(1f, 0f);
            p.StartColor = new Color(1f, 0.92f, 0.55f);
            p.RenderMode = ParticleRenderMode.Sparkle;
            p.Additive = true;
        });

        var marker = root.CreateChild("Marker");
        marker.Transform.LocalPosition = new Vector3(0, StarMarker.Height - ObstaclePoint.RopeLength - 1.1f, 0);
        marker.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MarkerRingMesh.Value;
            r.Material = MarkerRingMaterial;
            r.CastsShadow = false;
        });
        marker.CreateChild("Fill").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MarkerFillMesh.Value;
            r.Material = MarkerFillMaterial;
            r.CastsShadow = false;
        });
        marker.AddComponent<StarMarker>(m => m.target = hang.Transform);

        root.AddComponent<ObstaclePoint>(o => o.model = hang.Transform);
    }

    private static void Box(GameObject go, Vector3 size, Vector3 center = default) =>
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.Center = center;
        });

    private static void Capsule(GameObject go, float radius, float height) =>
        go.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = radius;
            c.Height = height;
        });

    private static IEnumerable<Collider> Colliders(GameObject root)
    {
        var found = new List<Collider>();
        root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }
}

/// <summary>Dresses a prop in the accents of the level it is spawned into.</summary>
public sealed class PropLook : Component
{
    public PropTemplates.Design? design;

    protected override void OnEnable()
    {
        var theme = GetComponentInParent<LevelLook>()?.Theme;
        if (theme == null || design == null)
            return;
        var renderer = GetComponentInChildren<MeshRenderer>(true);
        if (renderer != null)
            renderer.Mesh = design.MeshFor(theme);
        var burst = GetComponentInChildren<ParticleSystem>(true);
        if (burst != null)
            burst.StartColor = theme.BurstColors;
    }
}

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class Spin : Component, IUpdate
{
    public float DegreesPerSecond = 70f;

    private float angle;

    void IUpdate.Update()
    {
        angle = (angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (MathF.PI / 180f));
    }
}

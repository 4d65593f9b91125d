using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Cameras;
using Engine.Physics;
using Engine.Rendering;
using Velmora.GameCore;

namespace Velmora.Vortley;

/// <summary>
/// The level scene templates named by the levels sheet's PREFAB column, one per theme: the floor
/// with the hole and its rim, the belt with its scrolling chevrons, the side rails, the scenery and
/// the floating decorations beside them, the spawn box, the holders of the props and the stars,
/// and the ambient sound.
/// </summary>
public static class LevelTemplates
{
    public static readonly string[] Names = [.. LevelThemes.All.Select(t => t.Template)];

    public const float HoleRadius = Conveyor.DefaultHoleRadius;
    public const float BeltWidth = 9f;
    public const float BeltLength = 90f;

    /// <summary>The belt's chevrons repeat every this many metres.</summary>
    public const float ChevronSpacing = 2.5f;

    /// <summary>The spawn box: far out along the belt, within its width, a few metres up.</summary>
    public static readonly Vector3 SpawnCenter = new(0, 3.5f, -37f);
    public static readonly Vector3 SpawnSize = new(7f, 3f, 6f);

    // The physics hole is a 12-sided opening whose sides touch the hole's circle; boxes ring it out to here.
    private const int RingSides = 12;
    private const float RingOuter = 7f;
    private const float FloorDepth = 1f;
    internal const float RailHeight = 0.4f;
    internal const float RailWidth = 0.24f;
    internal const float RailEnd = -1.7f;

    public static void Register(EngineRuntime runtime)
    {
        foreach (var theme in LevelThemes.All)
            runtime.Templates.Register(new Template(theme.Template, root => Build(root, theme)), theme.Template);
    }

    private static void Build(GameObject root, LevelTheme theme)
    {
        root.AddComponent<LevelLook>(l => l.Theme = theme);
        root.AddComponent<AudioSource>(a =>
        {
            a.Clip = SoundBank.Ambient;
            a.Loop = true;
            a.Volume = 0;
        });

        BuildFloor(root, theme);
        BuildBelt(root, theme);
        BuildRails(root);
        BuildStaticLook(root, theme);
        BeltsideDecor.Build(root, theme);

        var spawnerObject = root.CreateChild("Spawner");
        spawnerObject.Transform.LocalPosition = SpawnCenter;
        // Only a shape: props appear inside it and fall through.
        spawnerObject.AddComponent<BoxCollider>(c =>
        {
            c.Size = SpawnSize;
            c.IsTrigger = true;
        });
        var obstacles = root.CreateChild("Obstacles");
        spawnerObject.AddComponent<Spawner>(s => s.obstacleHolder = obstacles.Transform);
        var points = root.CreateChild("Points");

        root.AddComponent<Game>(g =>
        {
            g.pointsHolder = points.Transform;
            g.ColorBack = theme.Back;
            g.ColorSky = theme.Zenith;
            g.TransitionBack = theme.Transition;
        });
    }

    private static void BuildFloor(GameObject root, LevelTheme theme)
    {
        var floor = root.CreateChild("Floor");
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = FloorMesh(theme);
            r.Material = new Material(theme.Floor)
            {
                Name = "Floor",
                Pattern = Pattern.Checker,
                PatternColor = theme.FloorPattern,
                Tiling = new Vector2(0.25f, 0.25f),
                CastsShadow = false,
            };
            r.CastsShadow = false;
        });

        var colliders = root.CreateChild("FloorColliders");
        float depth = RingOuter - HoleRadius;
        float side = 2f * RingOuter * MathF.Tan(MathF.PI / RingSides);
        for (int i = 0; i < RingSides; i++)
        {
            float angle = MathF.Tau * i / RingSides;
            var outward = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            var box = FloorBox(colliders, "Ring" + i, outward * (HoleRadius + depth * 0.5f), new Vector3(side, FloorDepth, depth));
            box.Transform.LocalRotation = CameraMath.LookRotation(outward);
        }
        // Beyond the ring's square the hole cannot reach: four wide slabs.
        float inner = RingOuter / MathF.Sqrt(2f) - 0.05f;
        const float far = 100f, near = 30f, wide = 40f;
        FloorBox(colliders, "Far", new Vector3(0, 0, -(inner + far) * 0.5f), new Vector3(2 * wide, FloorDepth, far - inner));
        FloorBox(colliders, "Near", new Vector3(0, 0, (inner + near) * 0.5f), new Vector3(2 * wide, FloorDepth, near - inner));
        FloorBox(colliders, "Left", new Vector3((inner + wide) * 0.5f, 0, 0), new Vector3(wide - inner, FloorDepth, 2 * inner));
        FloorBox(colliders, "Right", new Vector3(-(inner + wide) * 0.5f, 0, 0), new Vector3(wide - inner, FloorDepth, 2 * inner));
    }

    /// <summary>A static slab whose top is the floor's surface at height 0.</summary>
    private static GameObject FloorBox(GameObject parent, string name, Vector3 topCenter, Vector3 size)
    {
        var go = parent.CreateChild(name);
        go.Tag = Obstacle.FloorTag;
        go.Layer = GameLayers.Floor;
        go.Transform.LocalPosition = topCenter - new Vector3(0, size.Y * 0.5f, 0);
        go.AddComponent<BoxCollider>(c => c.Size = size);
        return go;
    }

    private static void BuildBelt(GameObject root, LevelTheme theme)
    {
        var belt = root.CreateChild("Belt");
        // Just above the floor, so the two never fight over a pixel.
        belt.Transform.LocalPosition = new Vector3(0, 0.012f, 0);
        var renderer = belt.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = BeltMesh.Value;
            r.Material = new Material(theme.Belt)
            {
                Name = "Belt",
                Pattern = Pattern.Chevrons,
                PatternColor = theme.Chevron,
                Tiling = new Vector2(1f, 1f / ChevronSpacing),
                CastsShadow = false,
            };
            r.CastsShadow = false;
        });
        belt.AddComponent<Conveyor>(c =>
        {
            c.renderer = renderer;
            c.holeRadius = HoleRadius;
            // The belt strip's v is in metres.
            c.length = 1f;
        });
    }

    /// <summary>The rails' colliders; the rails are drawn with the scenery.</summary>
    private static void BuildRails(GameObject root)
    {
        var rails = root.CreateChild("Rails");
        float length = RailLength;
        foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var rail = rails.CreateChild(sign < 0 ? "RailRight" : "RailLeft");
            // On the floor's layer: props bounce off, the character (which ignores the floor) keeps its own limit.
            rail.Layer = GameLayers.Floor;
            rail.Transform.LocalPosition = new Vector3(sign * RailX, RailHeight * 0.5f, RailEnd - length * 0.5f);
            rail.AddComponent<BoxCollider>(c => c.Size = new Vector3(RailWidth, RailHeight, length));
        }
    }

    internal static float RailX => BeltWidth * 0.5f + 0.1f + RailWidth * 0.5f;

    internal static float RailLength => BeltLength - 2f + RailEnd;

    /// <summary>
    /// The rails, and the low blocks and posts beside the belt that give the eye something to
    /// measure speed and depth by: none of it moves, so it is merged into one material, cut along
    /// the belt so the pieces past the fade are left out (see <see cref="SceneryMeshes"/>).
    /// </summary>
    private static void BuildStaticLook(GameObject root, LevelTheme theme)
    {
        var scenery = root.CreateChild("Scenery");
        var look = new Material(Color.White) { Name = "Scenery", CastsShadow = false };
        var set = SceneryMeshes.For(theme);
        foreach (var mesh in set.Cells.Concat(set.Near))
        {
            scenery.CreateChild(mesh.Name).AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Material = look;
                r.CastsShadow = false;
            });
        }
    }

    // The belt's end lies under the rim, so a coarse polygon round the hole will do there.
    private static readonly Lazy<Mesh> BeltMesh = new(() =>
    {
        var (edge, sides) = HoleMeshes.UnderRim(HoleRadius, RimWidth);
        return HoleMeshes.BeltStrip(BeltWidth, BeltLength, edge, sides, "Belt");
    });

    private static readonly Dictionary<(string, int), Mesh> Meshes = [];

    private static Mesh Cached(string kind, LevelTheme theme, Func<LevelTheme, Mesh> build)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue((kind, theme.Index), out var mesh))
                Meshes[(kind, theme.Index)] = mesh = build(theme);
            return mesh;
        }
    }

    private static Mesh FloorMesh(LevelTheme theme) => Cached("floor", theme, t =>
        HoleMeshes.FloorWithHole(-GroundReach, GroundReach, -GroundReach, GroundReach, HoleRadius, t.Rim, rimWidth: RimWidth, rimHeight: 0.12f, holeDepth: 9f, segments: RimSides, name: "Floor"));

    private const float RimWidth = 0.35f;

    /// <summary>Sides of the rim round the hole: its outline is the largest curve on the screen.</summary>
    private const int RimSides = 48;

    /// <summary>The ground runs this far every way from the hole: well past the fade, so every camera meets the horizon.</summary>
    public const float GroundReach = 320f;
}

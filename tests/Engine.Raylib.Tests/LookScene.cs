using System.Numerics;
using Engine.Cameras;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

/// <summary>
/// A throwaway belt scene for looking at the renderer: a ring floor with a rim and a dark pit at the
/// origin, a chevron strip running out along −z, rails, props, a figure and stars, a camera above the hole
/// looking out along the belt, a pink background the far belt fades into.
/// </summary>
internal static class LookScene
{
    public const float HoleRadius = 4.6f;
    public const float BeltHalfWidth = 4.5f;
    public const float BeltLength = 70f;
    public const float BeltHeight = 0.04f;

    // The strip stops where the opening begins in its middle.
    private const float BeltStripLength = BeltLength - HoleRadius;
    public static readonly Color Background = Color.FromHex("#F7A8C4");
    public static readonly Vector3 CameraPosition = new(0, 9, 5);
    public static readonly Vector3 CameraTarget = new(0, 0, -12);
    public static readonly Vector3 FigurePosition = new(0, 0.8f, -9);

    public static readonly Vector3 StarPosition = new(-2.2f, 1.1f, -6.5f);

    /// <summary>On the +x side of the belt: seen from a camera looking out along −z, that is the left of the screen.</summary>
    public static readonly Vector3 BallPosition = new(3f, 0.5f, -11f);

    public static readonly Color Teal = Color.FromHex("#2BB3A8");
    public static readonly Color Yellow = Color.FromHex("#FFD23F");
    public static readonly Color Purple = Color.FromHex("#8A5CF6");
    public static readonly Color Orange = Color.FromHex("#FF8A3D");
    public static readonly Color Blue = Color.FromHex("#3D8BFF");
    public static readonly Color Gold = Color.FromHex("#FFC21A");

    /// <summary>Builds the scene; <paramref name="extraProps"/> more props ride the belt (for measuring).</summary>
    public static Material Build(EngineRuntime rt, int extraProps = 0, bool moving = false)
    {
        var settings = rt.RenderSettings;
        settings.SetGlobalColor(RenderSettings.FadeColorName, Background);
        settings.SetGlobalVector(RenderSettings.FadeRangeName, new Vector4(25, 55, 0, 0));
        settings.AmbientColor = new Color(0.52f, 0.54f, 0.72f);
        settings.AmbientGroundColor = new Color(0.42f, 0.3f, 0.38f);
        settings.ShadowGroundHeight = BeltHeight;

        var camera = rt.CreateObject("Camera");
        camera.Transform.Position = CameraPosition;
        camera.Transform.Rotation = CameraMath.LookRotation(CameraTarget - CameraPosition);
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = Background;
        cam.FieldOfView = 50f;
        cam.FarClip = 200f;

        var sun = rt.CreateObject("Sun");
        sun.Transform.Rotation = CameraMath.LookRotation(new Vector3(0.4f, -1f, -0.8f));
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.9f, 0.76f);
        light.Intensity = 0.65f;

        // The belt lies a few centimetres above the floor, and the rim over both. The pit is a
        // revolved cup shaded dark towards its bottom.
        var floorMaterial = new Material(Color.FromHex("#FFD3E2")) { Name = "Floor", CastsShadow = false };
        var floor = MeshGenerator.Combine("Floor",
            new MeshPart(MeshGenerator.Annulus(HoleRadius, 130f, 64), Matrix4x4.Identity),
            new MeshPart(MeshGenerator.Revolve([new(HoleRadius, 0), new(HoleRadius, -5f), new(0, -5f)], 64, "Pit",
                [new Color(0.35f, 0.22f, 0.34f), Color.Black, Color.Black]), Matrix4x4.Identity));
        Add(rt, "Floor", floor, floorMaterial, Vector3.Zero);
        var rimMaterial = new Material(Color.White) { Name = "Rim", CastsShadow = false, Emission = new Color(0.15f, 0.12f, 0.14f) };
        var rim = MeshGenerator.Revolve([new(HoleRadius + 0.45f, 0), new(HoleRadius + 0.3f, 0.18f), new(HoleRadius + 0.15f, 0.18f), new(HoleRadius, 0)], 64, "Rim");
        Add(rt, "Rim", rim, rimMaterial, Vector3.Zero);

        var belt = new Material(Teal)
        {
            Name = "Belt",
            Pattern = Pattern.Chevrons,
            PatternColor = new Color(0.75f, 1f, 0.96f, 0.55f),
            // A chevron every 3 m along the strip's 0..1 v.
            Tiling = new Vector2(1f, BeltStripLength / 3f),
            CastsShadow = false,
        };
        var strip = MeshGenerator.Plane(BeltHalfWidth * 2, BeltStripLength);
        // Turned round so v runs out from the hole end, the way the chevrons scroll.
        Add(rt, "Belt", strip, belt, new Vector3(0, BeltHeight, -HoleRadius - BeltStripLength / 2), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0));

        var railMaterial = new Material(Color.FromHex("#FFF4F8")) { Name = "Rail", CastsShadow = false };
        var rail = MeshGenerator.BevelledBox(new Vector3(0.35f, 0.35f, BeltLength), 0.08f, "Rail");
        float railZ = -BeltLength / 2 - MathF.Sqrt(HoleRadius * HoleRadius - BeltHalfWidth * BeltHalfWidth) - 0.2f;
        Add(rt, "RailLeft", rail, railMaterial, new Vector3(-BeltHalfWidth - 0.2f, 0.18f, railZ));
        Add(rt, "RailRight", rail, railMaterial, new Vector3(BeltHalfWidth + 0.2f, 0.18f, railZ));

        var box = MeshGenerator.BevelledBox(new Vector3(1f, 1f, 1f), 0.08f);
        var ball = MeshGenerator.Icosphere(0.45f, 1);
        var barrel = MeshGenerator.Cylinder(0.4f, 0.9f, 10);
        var cone = MeshGenerator.Cone(0.45f, 0.9f, 8);
        var ring = MeshGenerator.Torus(0.45f, 0.16f, 12, 6);
        var star = MeshGenerator.Star(0.55f, 0.24f, 0.2f, 5, 0.12f);
        var purple = new Material(Purple) { Name = "Purple" };
        var orange = new Material(Orange) { Name = "Orange" };
        var blue = new Material(Blue) { Name = "Blue" };
        var yellow = new Material(Yellow) { Name = "Yellow" };
        var starMaterial = new Material(Gold) { Name = "Star", Emission = new Color(0.35f, 0.24f, 0.02f) };

        Add(rt, "Box", box, purple, new Vector3(-2.5f, 0.54f, -14), Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0));
        Add(rt, "BigBox", box, orange, new Vector3(2.6f, 0.64f, -21), Quaternion.CreateFromYawPitchRoll(-0.3f, 0, 0), 1.2f);
        Add(rt, "Ball", ball, blue, BallPosition);
        Add(rt, "Barrel", barrel, orange, new Vector3(-3f, 0.5f, -24));
        Add(rt, "Cone", cone, purple, new Vector3(1.2f, 0.5f, -30));
        Add(rt, "Ring", ring, blue, new Vector3(-1.5f, 0.2f, -35), Quaternion.Identity);
        Add(rt, "FarBox", box, blue, new Vector3(0.5f, 0.54f, -45));
        Add(rt, "LyingBarrel", barrel, purple, new Vector3(-0.8f, 0.44f, -18), Quaternion.CreateFromYawPitchRoll(0.9f, MathF.PI / 2, 0));

        var figure = MeshGenerator.Combine("Figure",
            new MeshPart(MeshGenerator.Capsule(0.3f, 1.1f, 12, 3), Matrix4x4.CreateTranslation(0, -0.2f, 0)),
            new MeshPart(MeshGenerator.Icosphere(0.24f, 1), Matrix4x4.CreateTranslation(0, 0.6f, 0)));
        Add(rt, "Figure", figure, yellow, FigurePosition);

        // Three of one mesh and material: the stars go through the instanced path.
        Add(rt, "StarLeft", star, starMaterial, StarPosition);
        Add(rt, "StarRight", star, starMaterial, new Vector3(2.4f, 1.1f, -7.5f));
        Add(rt, "StarFar", star, starMaterial, new Vector3(0.3f, 1.1f, -12.5f));

        var random = new Random(7);
        Mesh[] meshes = [box, ball, barrel, cone];
        Material[] materials = [purple, orange, blue];
        for (int i = 0; i < extraProps; i++)
        {
            var p = new Vector3(
                (float)(random.NextDouble() * 7 - 3.5),
                0.5f,
                -6f - (float)(random.NextDouble() * 50));
            var go = Add(rt, "Prop" + i, meshes[i % meshes.Length], materials[i % materials.Length], p,
                Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6, 0, 0), 0.6f);
            if (moving)
                go.AddComponent<RideBelt>();
        }

        rt.CreateObject("BeltScroll").AddComponent<ScrollBelt>().Material = belt;
        return belt;
    }

    private static GameObject Add(EngineRuntime rt, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null, float scale = 1f)
    {
        var go = rt.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = new Vector3(scale);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }

    /// <summary>Moves the chevrons towards the hole at belt speed.</summary>
    private sealed class ScrollBelt : Component, IUpdate
    {
        public Material? Material { get; set; }

        public void Update()
        {
            if (Material != null)
                Material.Offset = new Vector2(0, Material.Offset.Y + Time.DeltaTime * 2f / BeltStripLength);
        }
    }

    /// <summary>Rides towards the hole and starts again far out, tumbling a little.</summary>
    private sealed class RideBelt : Component, IUpdate
    {
        public void Update()
        {
            var p = Transform.Position;
            p.Z += Time.DeltaTime * 2f;
            if (p.Z > -5f)
                p.Z -= 50f;
            Transform.Position = p;
            Transform.Rotation = Quaternion.Normalize(Transform.Rotation * Quaternion.CreateFromYawPitchRoll(Time.DeltaTime, 0, 0));
        }
    }
}

using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>
/// The theme's decorations floating in two rows beside the belt, each bobbing and turning on its
/// own <see cref="Wobble"/>. They hover over the row of posts, between two posts each, where the
/// camera sees them beside the belt but never in front of it, and carry no collider, so nothing on
/// the belt can touch them.
/// </summary>
public static class BeltsideDecor
{
    public const int PerSide = 5;

    /// <summary>The first row, half-way between two posts: nearer than about this the camera sees nothing out to the side.</summary>
    public const float NearZ = -18.5f;

    /// <summary>The posts' spacing, so every row stays half-way between two of them.</summary>
    public const float Spacing = 5f;

    /// <summary>The band their centres keep to, either side of the belt: above the posts, clear of the rails.</summary>
    public const float MinX = 5.9f;
    public const float MaxX = 6.5f;

    public static void Build(GameObject root, LevelTheme theme)
    {
        var designs = theme.Decor;
        if (designs.Length == 0)
            return;
        var decor = root.CreateChild("Decor");
        // One material per design, so the renderer draws all copies of a design in one run.
        var materials = new Material[designs.Length];
        for (int d = 0; d < designs.Length; d++)
            materials[d] = new Material(Color.White) { Name = "Decor" + designs[d].Name, Emission = designs[d].Glow };

        // The same pattern every time a theme is built: a level looks as it did last time.
        var random = new Random(101 + theme.Index);
        for (int i = 0; i < 2 * PerSide; i++)
        {
            int row = i / 2, right = i % 2;
            float z = NearZ - row * Spacing + Between(random, -0.6f, 0.6f);
            float x = (right == 1 ? 1f : -1f) * Between(random, MinX, MaxX);
            // Each side runs through every design, a step apart from the other side.
            int d = (row + right) % designs.Length;
            Place(decor, designs[d], materials[d], new Vector3(x, Between(random, 1.5f, 2.1f), z), random);
        }

        // Around the hole too, where the end camera looks past it: beside the rim and beyond it.
        for (int i = 0; i < AroundHole.Length; i++)
        {
            var (x, z) = AroundHole[i];
            int d = (i + 1) % designs.Length;
            var at = new Vector3(x + Between(random, -0.4f, 0.4f), Between(random, 1.4f, 2.2f), z + Between(random, -0.6f, 0.6f));
            Place(decor, designs[d], materials[d], at, random);
        }
    }

    /// <summary>Spots round the hole, all out to the side of the belt's line so none stands between the play camera and the belt.</summary>
    private static readonly (float X, float Z)[] AroundHole =
        [(-7.5f, -6f), (7.8f, -5f), (-9f, 1.5f), (9.2f, 2f), (-6.8f, 8.5f), (7f, 9f)];

    private static void Place(GameObject decor, DecorDesign design, Material material, Vector3 at, Random random)
    {
        var holder = decor.CreateChild(design.Name);
        holder.Transform.LocalPosition = at;
        var model = holder.CreateChild("Model");
        model.Transform.LocalScale = new Vector3(Between(random, 0.95f, 1.15f));
        float heading = design.FacesCamera ? Between(random, -15f, 15f) : Between(random, 0f, 360f);
        model.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(heading * MathF.PI / 180f, design.Tilt * MathF.PI / 180f, 0);
        model.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = design.Mesh;
            r.Material = material;
        });
        float turn = Between(random, 0.6f, 1.4f) * (random.Next(2) == 0 ? -1f : 1f);
        holder.AddComponent<Wobble>(w =>
        {
            w.target = model.Transform;
            // Small and each at its own pace, so the rows never bob in step.
            w.Amplitude = Between(random, 0.1f, 0.25f);
            w.Frequnecy = Between(random, 0.22f, 0.5f);
            w.Rotation = design.Spin * turn;
        });
    }

    private static float Between(Random random, float min, float max) => min + random.NextSingle() * (max - min);
}

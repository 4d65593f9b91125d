using System.Numerics;

namespace Engine.Rendering;

/// <summary>One renderer to draw this frame, with its world matrix (row-vector, left-handed).</summary>
public struct DrawItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 LocalToWorld;

    /// <summary>Distance of the world bounds' centre from the camera.</summary>
    public float Distance;
}

/// <summary>Opaque draws that share a mesh and a material: <see cref="Count"/> items from <see cref="Start"/>.</summary>
public readonly record struct DrawRun(int Start, int Count, float NearestDistance);

/// <summary>A soft round shadow on the ground plane.</summary>
public struct ShadowBlob
{
    /// <summary>On the shadow ground plane.</summary>
    public Vector3 Center;
    public float Radius;

    /// <summary>Darkness at the centre, 0..1.</summary>
    public float Strength;
}

/// <summary>
/// What the world pass draws this frame, without any native call: the camera, the sun, the
/// visible renderers (opaque ones in runs of one material and mesh, so a backend can instance
/// each run, and the runs near to far so the depth test spares the pixels behind; transparent
/// ones far to near) and a blob shadow per caster. Reused frame after frame, so building it does
/// not allocate once its arrays have grown.
/// </summary>
public sealed class WorldDrawList
{
    /// <summary>Cheap shadows are generous: a blob is a little wider than its caster.</summary>
    public const float ShadowSpread = 1.6f;

    // Below the ground by more than this, a caster is falling out of the world and loses its shadow.
    private const float SunkDepth = 0.3f;

    private DrawItem[] opaque = new DrawItem[64];
    private DrawItem[] transparent = new DrawItem[16];
    private ShadowBlob[] shadows = new ShadowBlob[64];
    private DrawRun[] runs = new DrawRun[16];
    private int runCount;
    private int opaqueCount;
    private int transparentCount;
    private int shadowCount;

    public Camera? Camera { get; private set; }

    public Light? Sun { get; private set; }

    public ReadOnlySpan<DrawItem> Opaque => opaque.AsSpan(0, opaqueCount);

    /// <summary>Runs of <see cref="Opaque"/> in drawing order.</summary>
    public ReadOnlySpan<DrawRun> OpaqueRuns => runs.AsSpan(0, runCount);

    public ReadOnlySpan<DrawItem> Transparent => transparent.AsSpan(0, transparentCount);

    public ReadOnlySpan<ShadowBlob> Shadows => shadows.AsSpan(0, shadowCount);

    /// <summary>Renderers left out this frame because they were outside the view (or wholly faded out, see <see cref="RenderSettings.SkipPastFade"/>).</summary>
    public int CulledCount { get; private set; }

    /// <summary>Collects the frame through the first active camera; with no camera the lists stay empty.</summary>
    public void Build(EngineRuntime runtime)
    {
        opaqueCount = transparentCount = shadowCount = runCount = 0;
        CulledCount = 0;
        var settings = runtime.RenderSettings;
        Sun = settings.Sun;
        Camera = runtime.FindFirstObjectByType<Camera>();
        if (Camera == null)
            return;

        var frustum = new ViewFrustum(Camera);
        var pastFade = new PastFade(settings, Camera);
        float ground = settings.ShadowGroundHeight;
        var renderers = settings.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var material = r.Material;
            if (mesh == null || material == null || mesh.TriangleCount == 0)
                continue;

            var world = r.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transform(world);
            if (!frustum.MayContain(bounds, out float distance) || material.ReceivesFog && pastFade.Hides(bounds))
            {
                CulledCount++;
                continue;
            }

            var item = new DrawItem { Renderer = r, Mesh = mesh, Material = material, LocalToWorld = world, Distance = distance };
            if (material.Transparent)
                Append(ref transparent, ref transparentCount, item);
            else
                Append(ref opaque, ref opaqueCount, item);

            if (r.CastsShadow && material.CastsShadow && settings.ShadowStrength > 0f)
                AddShadow(bounds, ground, settings);
        }

        opaque.AsSpan(0, opaqueCount).Sort(ByMaterialThenMesh);
        FindRuns();
        transparent.AsSpan(0, transparentCount).Sort(FarToNear);
    }

    /// <summary>The blob under a caster with these world bounds, or none when it is too high or sunk below the ground.</summary>
    public static bool TryMakeShadow(in Bounds bounds, float groundHeight, float strength, float fadeHeight, out ShadowBlob blob)
    {
        blob = default;
        float height = bounds.Min.Y - groundHeight;
        if (height < -SunkDepth || height >= fadeHeight)
            return false;
        float t = Math.Clamp(height / MathF.Max(fadeHeight, 1e-3f), 0f, 1f);
        float fade = (1f - t) * (1f - t);
        float radius = MathF.Max(bounds.Extents.X, bounds.Extents.Z) * ShadowSpread * (1f + 0.5f * t);
        if (radius <= 0f || fade <= 0f)
            return false;
        blob = new ShadowBlob
        {
            Center = new Vector3(bounds.Center.X, groundHeight, bounds.Center.Z),
            Radius = radius,
            Strength = Math.Clamp(strength, 0f, 1f) * fade,
        };
        return true;
    }

    private void FindRuns()
    {
        int i = 0;
        while (i < opaqueCount)
        {
            int end = i + 1;
            float nearest = opaque[i].Distance;
            while (end < opaqueCount && opaque[end].Material == opaque[i].Material && opaque[end].Mesh == opaque[i].Mesh)
                nearest = MathF.Min(nearest, opaque[end++].Distance);
            Append(ref runs, ref runCount, new DrawRun(i, end - i, nearest));
            i = end;
        }
        runs.AsSpan(0, runCount).Sort(NearToFar);
    }

    private void AddShadow(in Bounds bounds, float ground, RenderSettings settings)
    {
        if (TryMakeShadow(bounds, ground, settings.ShadowStrength, settings.ShadowFadeHeight, out var blob))
            Append(ref shadows, ref shadowCount, blob);
    }

    private static void Append<T>(ref T[] array, ref int count, in T value)
    {
        if (count == array.Length)
            Array.Resize(ref array, array.Length * 2);
        array[count++] = value;
    }

    // Cached delegates: a struct comparer would be boxed by the sort on every call.
    private static readonly Comparison<DrawItem> ByMaterialThenMesh = static (a, b) =>
    {
        int c = a.Material.Id.CompareTo(b.Material.Id);
        return c != 0 ? c : a.Mesh.Id.CompareTo(b.Mesh.Id);
    };

    private static readonly Comparison<DrawItem> FarToNear = static (a, b) => b.Distance.CompareTo(a.Distance);

    private static readonly Comparison<DrawRun> NearToFar = static (a, b) => a.NearestDistance.CompareTo(b.NearestDistance);

    /// <summary>Where a fading renderer is drawn in nothing but the fade colour, over ground of that colour.</summary>
    private readonly struct PastFade
    {
        private readonly bool on;
        private readonly Vector2 center;
        private readonly float end;
        private readonly float eyeHeight;

        public PastFade(RenderSettings settings, Camera camera)
        {
            var range = settings.GetGlobalVector(RenderSettings.FadeRangeName);
            on = settings.SkipPastFade && range.Y > range.X;
            center = settings.FadeCenter;
            end = range.Y;
            eyeHeight = camera.Transform.Position.Y;
        }

        // Every point of the bounds lies at least this far across the ground from the centre; below
        // the eye it is seen against the ground, never against the sky.
        public bool Hides(in Bounds bounds)
        {
            if (!on || bounds.Max.Y >= eyeHeight)
                return false;
            // The nearest point of the bounds' ground rectangle to the centre.
            float dx = MathF.Max(MathF.Abs(bounds.Center.X - center.X) - bounds.Extents.X, 0f);
            float dz = MathF.Max(MathF.Abs(bounds.Center.Z - center.Y) - bounds.Extents.Z, 0f);
            return dx * dx + dz * dz >= end * end;
        }
    }

    /// <summary>The camera's view volume, tested against bounding spheres in camera space.</summary>
    private readonly struct ViewFrustum
    {
        private readonly Vector3 position;
        private readonly Quaternion inverseRotation;
        private readonly float near, far;
        private readonly float tanX, tanY, normX, normY;

        public ViewFrustum(Camera camera)
        {
            position = camera.Transform.Position;
            inverseRotation = Quaternion.Inverse(camera.Transform.Rotation);
            near = camera.NearClip;
            far = camera.FarClip;
            tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1e-3f, 179f) * (MathF.PI / 360f));
            tanX = tanY * camera.Aspect;
            normX = MathF.Sqrt(1f + tanX * tanX);
            normY = MathF.Sqrt(1f + tanY * tanY);
        }

        public bool MayContain(in Bounds bounds, out float distance)
        {
            var offset = bounds.Center - position;
            distance = offset.Length();
            var c = Vector3.Transform(offset, inverseRotation);
            float r = bounds.Extents.Length();
            if (c.Z + r < near || c.Z - r > far)
                return false;
            // Signed distances to the four side planes, which pass through the eye.
            if ((c.X - tanX * c.Z) / normX > r || (-c.X - tanX * c.Z) / normX > r)
                return false;
            if ((c.Y - tanY * c.Z) / normY > r || (-c.Y - tanY * c.Z) / normY > r)
                return false;
            return true;
        }
    }
}

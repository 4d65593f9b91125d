using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Engine.Rendering.Color;
using EngineMaterial = Engine.Rendering.Material;
using NativeColor = Raylib_cs.Color;
using NativeMaterial = Raylib_cs.Material;
using NativeMesh = Raylib_cs.Mesh;

namespace Engine.Raylib.World;

/// <summary>
/// Draws the world through the first active camera: opaque renderers (runs that share a mesh and
/// a material in one instanced call), then the blob shadows, then transparent renderers far to
/// near. Lit by the sun and a sky/ground ambient, faded into the global fade colour with distance from the fade centre.
/// GL objects are made on the first frame and freed on dispose.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>Shortest run of identical draws sent as one instanced call; shorter runs cost less one by one.</summary>
    public const int MinInstancedRun = 3;

    private const int PatternSize = 128;

    // How often GPU copies of meshes the game has dropped are looked for.
    private const int SweepEveryFrames = 600;

    // Blob shadows sit just above their plane so the ground does not hide them.
    private const float ShadowLift = 0.02f;

    private static readonly EngineColor ShadowTint = new(0.16f, 0.1f, 0.24f);

    private readonly WorldDrawList drawList = new();
    private readonly GpuMeshCache meshes = new();
    private readonly Dictionary<string, int>[] globalLocations = [new(), new(), new()];
    private Matrix4x4[] instanceMatrices = new Matrix4x4[64];
    private LitShader lit;
    private LitShader litInstanced;
    private Shader shadowShader;
    private int shadowColorLoc;
    private int shadowFadeCenterLoc;
    private NativeMaterial litMaterial;
    private NativeMaterial instancedMaterial;
    private NativeMaterial shadowMaterial;
    private NativeMesh shadowQuad;
    private readonly Texture2D[] patterns = new Texture2D[4];
    private bool ready;
    private bool failed;
    private int framesToSweep = SweepEveryFrames;

    /// <summary>Meshes on the GPU now.</summary>
    public int UploadedMeshes => meshes.Count;

    /// <summary>Draw calls of the last frame (instanced runs count once).</summary>
    public int DrawCalls { get; private set; }

    public WorldDrawList DrawList => drawList;

    public void Draw(EngineRuntime runtime)
    {
        DrawCalls = 0;
        if (failed)
            return;
        drawList.Build(runtime);
        var camera = drawList.Camera;
        if (camera == null)
            return;
        if (!ready && !Initialise(runtime))
            return;

        if (--framesToSweep <= 0)
        {
            meshes.Sweep();
            framesToSweep = SweepEveryFrames;
        }

        var settings = runtime.RenderSettings;
        var (eye, target, up) = RenderSpace.Camera(camera.Transform.Position, camera.Transform.Rotation);
        var view = new Camera3D(eye, target, up, camera.FieldOfView, CameraProjection.Perspective);
        double oldNear = Rlgl.GetCullDistanceNear(), oldFar = Rlgl.GetCullDistanceFar();
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        BeginMode3D(view);
        try
        {
            SetFrameUniforms(settings, drawList.Sun);
            DrawOpaque();
            DrawShadows();
            Effects.RopeDrawer.Draw(runtime);
            DrawTransparent();
            Effects.ParticleDrawer.DrawWorld(runtime, camera);
        }
        finally
        {
            EndMode3D();
            Rlgl.SetClipPlanes(oldNear, oldFar);
        }
    }

    public void Dispose()
    {
        if (!ready)
            return;
        ready = false;
        meshes.Dispose();
        UnloadMesh(shadowQuad);
        foreach (var t in patterns)
        {
            if (t.Id != 0 && t.Id != Rlgl.GetTextureIdDefault())
                UnloadTexture(t);
        }
        // The materials only borrow these shaders and textures, so the shaders go one by one.
        UnloadShader(lit.Shader);
        UnloadShader(litInstanced.Shader);
        UnloadShader(shadowShader);
        UnloadMaterialMapsOnly(ref litMaterial);
        UnloadMaterialMapsOnly(ref instancedMaterial);
        UnloadMaterialMapsOnly(ref shadowMaterial);
    }

    private bool Initialise(EngineRuntime runtime)
    {
        var vertex = WorldShaders.LitVertex;
        var instancedVertex = vertex.Replace("#version 330\n", "#version 330\n" + WorldShaders.InstancedDefine, StringComparison.Ordinal);
        var litShader = LoadShaderFromMemory(vertex, WorldShaders.LitFragment);
        var instancedShader = LoadShaderFromMemory(instancedVertex, WorldShaders.LitFragment);
        var blobShader = LoadShaderFromMemory(WorldShaders.ShadowVertex, WorldShaders.ShadowFragment);
        if (!Compiled(litShader) || !Compiled(instancedShader) || !Compiled(blobShader))
        {
            runtime.Log.Error("The world shaders did not compile; the world will not be drawn.");
            foreach (var s in (ReadOnlySpan<Shader>)[litShader, instancedShader, blobShader])
            {
                if (Compiled(s))
                    UnloadShader(s);
            }
            failed = true;
            return false;
        }

        instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(instancedShader, "instanceTransform");
        blobShader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(blobShader, "instanceTransform");
        lit = new LitShader(litShader);
        litInstanced = new LitShader(instancedShader);
        shadowShader = blobShader;
        shadowColorLoc = GetShaderLocation(blobShader, "shadowColor");
        shadowFadeCenterLoc = GetShaderLocation(blobShader, "fadeCenter");

        litMaterial = MakeMaterial(litShader);
        instancedMaterial = MakeMaterial(instancedShader);
        shadowMaterial = MakeMaterial(blobShader);

        patterns[(int)Pattern.None] = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        foreach (var p in (ReadOnlySpan<Pattern>)[Pattern.Chevrons, Pattern.Stripes, Pattern.Checker])
            patterns[(int)p] = MakePatternTexture(p);

        shadowQuad = GpuMeshCache.Upload(MeshGenerator.Plane(2f, 2f, name: "ShadowBlob"));
        ready = true;
        return true;
    }

    // raylib answers a shader that fails to build with its default one, which is not ours to unload.
    private static bool Compiled(Shader s) => IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

    private static NativeMaterial MakeMaterial(Shader shader)
    {
        var m = LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    private static Texture2D MakePatternTexture(Pattern pattern)
    {
        // The floor repeats it far into the distance: it needs its mipmaps, made on the processor.
        var pixels = PatternImage.GenerateMipmapped(pattern, PatternSize, out int levels);
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = PatternSize, Height = PatternSize, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale };
            texture = LoadTextureFromImage(image);
        }
        SetTextureFilter(texture, TextureFilter.Trilinear);
        SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    private void SetFrameUniforms(RenderSettings settings, Light? sun)
    {
        var toSun = sun != null ? -Vector3.Normalize(sun.Transform.Forward) : Vector3.UnitY;
        var sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        var sky = Rgb(settings.AmbientColor);
        var ground = Rgb(settings.AmbientGroundColor);
        var fadeCenter = RenderSpace.FadeCenter(settings);
        foreach (var s in (ReadOnlySpan<LitShader>)[lit, litInstanced])
        {
            SetShaderValue(s.Shader, s.FadeCenter, fadeCenter, ShaderUniformDataType.Vec2);
            SetShaderValue(s.Shader, s.ToSun, RenderSpace.Direction(toSun), ShaderUniformDataType.Vec3);
            SetShaderValue(s.Shader, s.SunColor, sunColor, ShaderUniformDataType.Vec3);
            SetShaderValue(s.Shader, s.AmbientSky, sky, ShaderUniformDataType.Vec3);
            SetShaderValue(s.Shader, s.AmbientGround, ground, ShaderUniformDataType.Vec3);
        }
        SetGlobals(settings, lit.Shader, globalLocations[0]);
        SetGlobals(settings, litInstanced.Shader, globalLocations[1]);
        SetGlobals(settings, shadowShader, globalLocations[2]);
        SetShaderValue(shadowShader, shadowColorLoc, new Vector4(Rgb(ShadowTint), 1f), ShaderUniformDataType.Vec4);
        SetShaderValue(shadowShader, shadowFadeCenterLoc, fadeCenter, ShaderUniformDataType.Vec2);
    }

    // Every global reaches every shader that declares a uniform of its name.
    private static void SetGlobals(RenderSettings settings, Shader shader, Dictionary<string, int> locations)
    {
        foreach (var (name, value) in settings.Globals)
        {
            if (!locations.TryGetValue(name, out int loc))
            {
                loc = GetShaderLocation(shader, name);
                locations.Add(name, loc);
            }
            if (loc >= 0)
                SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec4);
        }
    }

    private void DrawOpaque()
    {
        var items = drawList.Opaque;
        foreach (var run in drawList.OpaqueRuns)
        {
            if (run.Count >= MinInstancedRun)
            {
                DrawInstanced(items.Slice(run.Start, run.Count));
            }
            else
            {
                for (int k = run.Start; k < run.Start + run.Count; k++)
                    DrawSingle(items[k]);
            }
        }
    }

    private void DrawTransparent()
    {
        var items = drawList.Transparent;
        if (items.IsEmpty)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (ref readonly var item in items)
            DrawSingle(item);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawSingle(in DrawItem item)
    {
        var mesh = meshes.Get(item.Mesh);
        SetSurface(lit, ref litMaterial, item.Material);
        DrawMesh(mesh, litMaterial, RenderSpace.ModelMatrix(item.LocalToWorld));
        DrawCalls++;
    }

    private void DrawInstanced(ReadOnlySpan<DrawItem> run)
    {
        EnsureInstanceCapacity(run.Length);
        for (int k = 0; k < run.Length; k++)
            instanceMatrices[k] = RenderSpace.ModelMatrix(run[k].LocalToWorld);
        var mesh = meshes.Get(run[0].Mesh);
        SetSurface(litInstanced, ref instancedMaterial, run[0].Material);
        fixed (Matrix4x4* transforms = instanceMatrices)
            DrawMeshInstanced(mesh, instancedMaterial, transforms, run.Length);
        DrawCalls++;
    }

    private void DrawShadows()
    {
        var blobs = drawList.Shadows;
        if (blobs.IsEmpty)
            return;
        EnsureInstanceCapacity(blobs.Length);
        for (int k = 0; k < blobs.Length; k++)
        {
            ref readonly var b = ref blobs[k];
            // The quad spans −1..1, so scaling by the radius gives the blob's size; y carries the strength.
            var m = Matrix4x4.CreateScale(b.Radius, Math.Max(b.Strength, 1e-4f), b.Radius) *
                    Matrix4x4.CreateTranslation(b.Center + new Vector3(0, ShadowLift, 0));
            instanceMatrices[k] = RenderSpace.ModelMatrix(m);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        fixed (Matrix4x4* transforms = instanceMatrices)
            DrawMeshInstanced(shadowQuad, shadowMaterial, transforms, blobs.Length);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    private void SetSurface(in LitShader s, ref NativeMaterial native, EngineMaterial m)
    {
        var c = m.Color;
        var map = &native.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = new NativeColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), m.Transparent ? ToByte(c.A) : (byte)255);
        bool patterned = m.Pattern != Pattern.None && (int)m.Pattern < patterns.Length;
        map->Texture = patterns[patterned ? (int)m.Pattern : 0];
        var pc = m.PatternColor;
        SetShaderValue(s.Shader, s.PatternColor, new Vector4(pc.R, pc.G, pc.B, pc.A), ShaderUniformDataType.Vec4);
        SetShaderValue(s.Shader, s.UvTransform, new Vector4(m.Tiling.X, m.Tiling.Y, m.Offset.X, m.Offset.Y), ShaderUniformDataType.Vec4);
        var surface = new Vector4(patterned ? 1 : 0, m.Unlit ? 1 : 0, m.ReceivesFog ? 1 : 0, m.Transparent ? 0 : 1);
        SetShaderValue(s.Shader, s.Surface, surface, ShaderUniformDataType.Vec4);
        SetShaderValue(s.Shader, s.Emission, Rgb(m.Emission), ShaderUniformDataType.Vec3);
    }

    private void EnsureInstanceCapacity(int count)
    {
        if (instanceMatrices.Length < count)
            instanceMatrices = new Matrix4x4[Math.Max(count, instanceMatrices.Length * 2)];
    }

    private static void UnloadMaterialMapsOnly(ref NativeMaterial material)
    {
        // LoadMaterialDefault allocates the map array; the rest belongs to others.
        if (material.Maps != null)
            MemFree(material.Maps);
        material.Maps = null;
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>A lit shader and the locations of its own uniforms.</summary>
    private readonly struct LitShader
    {
        public readonly Shader Shader;
        public readonly int PatternColor, UvTransform, Surface, Emission, ToSun, SunColor, AmbientSky, AmbientGround, FadeCenter;

        public LitShader(Shader shader)
        {
            Shader = shader;
            PatternColor = GetShaderLocation(shader, "patternColor");
            UvTransform = GetShaderLocation(shader, "uvTransform");
            Surface = GetShaderLocation(shader, "surface");
            Emission = GetShaderLocation(shader, "emission");
            ToSun = GetShaderLocation(shader, "toSun");
            SunColor = GetShaderLocation(shader, "sunColor");
            AmbientSky = GetShaderLocation(shader, "ambientSky");
            AmbientGround = GetShaderLocation(shader, "ambientGround");
            FadeCenter = GetShaderLocation(shader, "fadeCenter");
        }
    }
}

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
/// a material in one instanced call), then the blob shadows, the ropes, then transparent renderers
/// far to near (neighbours in that order that share a mesh and a material also in one call). Every
/// instance matrix of the frame goes to the GPU in one buffer upload. Lit by the sun and a
/// sky/ground ambient, faded into the global fade colour with distance from the fade centre.
/// GL objects are made on the first frame and freed on dispose.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>Shortest run of identical draws sent as one instanced call: a pair already costs less so than one by one.</summary>
    public const int MinInstancedRun = 2;

    private const int PatternSize = 128;

    // How often GPU copies of meshes the game has dropped are looked for.
    private const int SweepEveryFrames = 600;

    // Blob shadows sit just above their plane so the ground does not hide them.
    private const float ShadowLift = 0.02f;

    private static readonly EngineColor ShadowTint = new(0.16f, 0.1f, 0.24f);

    private readonly WorldDrawList drawList = new();
    private readonly GpuMeshCache meshes = new();
    private readonly Dictionary<string, int>[] globalLocations = [new(), new(), new()];
    private readonly InstanceBuffer instances = new();
    private readonly RopePieces ropes = new();
    private Matrix4x4 viewProjection;
    private int shadowBase;
    private int transparentBase;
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
            viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            FillInstances(settings);
            SetFrameUniforms(settings, drawList.Sun, eye);
            DrawOpaque();
            DrawShadows();
            DrawRopes();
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
        instances.Dispose();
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

    private void SetFrameUniforms(RenderSettings settings, Light? sun, Vector3 eye)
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
            SetShaderValue(s.Shader, s.ViewPosition, eye, ShaderUniformDataType.Vec3);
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

    /// <summary>The frame's instance matrices in one buffer: opaque items, then blobs, then transparent items, each in list order.</summary>
    private void FillInstances(RenderSettings settings)
    {
        instances.Clear();
        foreach (ref readonly var item in drawList.Opaque)
            instances.Add(RenderSpace.InstanceMatrix(item.LocalToWorld));
        shadowBase = instances.Count;
        foreach (ref readonly var b in drawList.Shadows)
        {
            // The quad spans −1..1, so scaling by the radius gives the blob's size; y carries the strength.
            var m = Matrix4x4.CreateScale(b.Radius, Math.Max(b.Strength, 1e-4f), b.Radius) *
                    Matrix4x4.CreateTranslation(b.Center + new Vector3(0, ShadowLift, 0));
            instances.Add(RenderSpace.InstanceMatrix(m));
        }
        transparentBase = instances.Count;
        foreach (ref readonly var item in drawList.Transparent)
            instances.Add(RenderSpace.InstanceMatrix(item.LocalToWorld));
        ropes.Fill(settings, instances);
        instances.Upload();
    }

    private void DrawOpaque()
    {
        var items = drawList.Opaque;
        foreach (var run in drawList.OpaqueRuns)
            DrawRun(items, 0, run.Start, run.Count);
    }

    private void DrawTransparent()
    {
        var items = drawList.Transparent;
        if (items.IsEmpty)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Far to near is kept: only neighbours in that order that look the same share a call.
        int i = 0;
        while (i < items.Length)
        {
            int end = i + 1;
            while (end < items.Length && items[end].Mesh == items[i].Mesh && items[end].Material == items[i].Material)
                end++;
            DrawRun(items, transparentBase, i, end - i);
            i = end;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Items that share a mesh and a material: one instanced call, or one by one when too few.</summary>
    private void DrawRun(ReadOnlySpan<DrawItem> items, int instanceBase, int start, int count)
    {
        if (count < MinInstancedRun)
        {
            for (int k = start; k < start + count; k++)
                DrawSingle(items[k]);
            return;
        }
        var mesh = meshes.Get(items[start].Mesh);
        var shader = litInstanced.Shader;
        Rlgl.EnableShader(shader.Id);
        SetSurface(litInstanced, ref instancedMaterial, items[start].Material);
        BindSurface(shader, instancedMaterial);
        instances.Draw(mesh, shader.Locs[(int)ShaderLocationIndex.MatrixModel], instanceBase + start, count);
        UnbindSurface();
        DrawCalls++;
    }

    private void DrawSingle(in DrawItem item)
    {
        var mesh = meshes.Get(item.Mesh);
        SetSurface(lit, ref litMaterial, item.Material);
        DrawMesh(mesh, litMaterial, RenderSpace.ModelMatrix(item.LocalToWorld));
        DrawCalls++;
    }

    private void DrawShadows()
    {
        var blobs = drawList.Shadows;
        if (blobs.IsEmpty)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.EnableShader(shadowShader.Id);
        Rlgl.SetUniformMatrix(shadowShader.Locs[(int)ShaderLocationIndex.MatrixMvp], viewProjection);
        instances.Draw(shadowQuad, shadowShader.Locs[(int)ShaderLocationIndex.MatrixModel], shadowBase, blobs.Length);
        Rlgl.DisableShader();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    private void DrawRopes()
    {
        if (ropes.Runs.IsEmpty)
            return;
        var segment = meshes.Get(ropes.Segment);
        var joint = meshes.Get(ropes.Joint);
        var shader = litInstanced.Shader;
        int location = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        foreach (var run in ropes.Runs)
        {
            ropes.Material.Color = run.Color;
            Rlgl.EnableShader(shader.Id);
            SetSurface(litInstanced, ref instancedMaterial, ropes.Material);
            BindSurface(shader, instancedMaterial);
            instances.Draw(segment, location, run.FirstSegment, run.SegmentCount);
            instances.Draw(joint, location, run.FirstJoint, run.JointCount);
            UnbindSurface();
            DrawCalls += 2;
        }
    }

    /// <summary>What raylib's mesh draw does for a material before an instanced call of our own: colour, texture, camera.</summary>
    private void BindSurface(Shader shader, in NativeMaterial native)
    {
        var map = native.Maps[(int)MaterialMapIndex.Albedo];
        var c = map.Color;
        var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        int colourAt = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colourAt >= 0)
            Rlgl.SetUniform(colourAt, &colour, (int)ShaderUniformDataType.Vec4, 1);
        int samplerAt = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        int slot = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(map.Texture.Id);
        if (samplerAt >= 0)
            Rlgl.SetUniform(samplerAt, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], viewProjection);
    }

    private static void UnbindSurface()
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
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
        public readonly int PatternColor, UvTransform, Surface, Emission, ToSun, SunColor, AmbientSky, AmbientGround, ViewPosition, FadeCenter;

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
            ViewPosition = GetShaderLocation(shader, "viewPosition");
            FadeCenter = GetShaderLocation(shader, "fadeCenter");
        }
    }
}

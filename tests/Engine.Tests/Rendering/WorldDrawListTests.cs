/*
 * Exercises WorldDrawList, which turns a runtime's renderers, lights, camera and render settings
 * into the lists a frame is drawn from. Each test places objects in a fresh runtime through an Add
 * helper, builds a list and compares the names, runs, shadows or counts that come out. The
 * constructors aim one camera down at the ground, and the positions in the tests are chosen for
 * that view. The second class repeats the setup with a distance fade switched on, to check which
 * renderers are dropped beyond it.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Graphics;

/// <summary>
/// xUnit makes a new instance for each test case, so the runtime, the camera and the objects added
/// by one test are gone before the next.
/// </summary>
public sealed class WorldDrawListTests : IDisposable
{
    private readonly Harness h = new();
    private readonly Mesh cube = MeshGenerator.Box(Vector3.One);
    private readonly Material red = new(new Color(1, 0, 0));

    public WorldDrawListTests()
    {
        // Above the origin looking out along −z, as the belt camera does.
        var camera = h.Runtime.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 9, 5);
        // From (0, 9, 5) this direction meets y = 0 at z = 5 − 17 = −12, so objects around z = −10
        // sit near the middle of the view.
        camera.Transform.Rotation = CameraMath.LookRotation(new Vector3(0, -9, -17));
        camera.AddComponent<Camera>().FieldOfView = 50;
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Leaving out the mesh or material gives the shared cube or red. An explicit null does the
    /// same, so a test that wants a renderer without one has to clear the property afterwards.
    /// </summary>
    private MeshRenderer Add(string name, Vector3 position, Mesh? mesh = null, Material? material = null)
    {
        var go = h.Runtime.CreateObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? cube;
        r.Material = material ?? red;
        return r;
    }

    /// <summary>
    /// A new list for each call, so what a test sees depends on the runtime's present state and not
    /// on an earlier build.
    /// </summary>
    private WorldDrawList Build()
    {
        var list = new WorldDrawList();
        list.Build(h.Runtime);
        return list;
    }

    private static string[] Names(ReadOnlySpan<DrawItem> items)
    {
        // A span cannot go through LINQ, so the names are copied out by index, keeping the draw
        // order.
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++)
            names[i] = items[i].Renderer.Name;
        return names;
    }

    /// <summary>
    /// One renderer is fit to draw and each of the others fails for a different reason. Switching
    /// two of them back on then shows that they were left out for their state and not for their
    /// position.
    /// </summary>
    [Fact]
    public void Lists_only_renderers_that_are_on_and_have_something_to_draw()
    {
        Add("shown", new Vector3(0, 0.5f, -10));
        var off = Add("switched off", new Vector3(1, 0.5f, -10));
        off.Enabled = false;
        Add("hidden object", new Vector3(2, 0.5f, -10)).GameObject.SetActive(false);
        Add("no mesh", new Vector3(0, 0.5f, -12)).Mesh = null;
        Add("no material", new Vector3(0, 0.5f, -12)).Material = null;
        var destroyed = Add("destroyed", new Vector3(0, 0.5f, -12));
        h.Runtime.Destroy(destroyed.GameObject);
        var parent = h.Runtime.CreateObject("parent");
        // The child itself stays active. It must vanish only because its parent is inactive, and
        // come back when the parent does.
        parent.SetActive(false);
        var child = Add("child of hidden", new Vector3(0, 0.5f, -12));
        child.Transform.SetParent(parent.Transform);
        // Destroy takes effect when a frame flushes it, so without this step the destroyed object
        // could still be listed.
        h.Step(1);

        Assert.Equal(["shown"], Names(Build().Opaque));

        off.Enabled = true;
        parent.SetActive(true);
        Assert.Equal(["shown", "switched off", "child of hidden"], Names(Build().Opaque));
    }

    [Fact]
    public void Leaves_out_what_the_camera_cannot_see()
    {
        Add("ahead", new Vector3(0, 0.5f, -20));
        Add("behind", new Vector3(0, 0.5f, 20));
        Add("far out to the side", new Vector3(60, 0.5f, -20));
        Add("beyond the far clip", new Vector3(0, 0.5f, -900));
        // Its centre is off screen, but the big box reaches in.
        var big = Add("big at the edge", new Vector3(10, 0.5f, -20));
        // Twelve wide around x = 10, the box spans x = 4 to 16, so culling has to go by the scaled
        // bounds rather than by the object's position.
        big.Transform.LocalScale = new Vector3(12, 1, 1);

        var list = Build();

        Assert.Equal(["ahead", "big at the edge"], Names(list.Opaque));
        // The three are the one behind, the one out to the side and the one past the far clip.
        // Culled renderers are counted as well as dropped.
        Assert.Equal(3, list.CulledCount);
    }

    /// <summary>
    /// Seven objects give four opaque and three transparent draws. Two opaque ones share both mesh
    /// and material, which leaves three runs. They are added out of order, so a list that merely
    /// kept the order of adding would fail.
    /// </summary>
    [Fact]
    public void Opaque_draws_come_in_runs_of_one_mesh_and_material_and_transparent_ones_far_to_near()
    {
        var blue = new Material(new Color(0, 0, 1));
        var ball = MeshGenerator.Icosphere(0.5f);
        var glass = new Material(new Color(1, 1, 1, 0.5f)) { Transparent = true };
        Add("red cube 1", new Vector3(0, 0.5f, -10));
        Add("blue cube", new Vector3(1, 0.5f, -10), material: blue);
        Add("red ball", new Vector3(2, 0.5f, -10), ball);
        Add("near glass", new Vector3(0, 0.5f, -6), material: glass);
        Add("red cube 2", new Vector3(3, 0.5f, -10));
        Add("far glass", new Vector3(0, 0.5f, -30), material: glass);
        Add("middle glass", new Vector3(0, 0.5f, -15), material: glass);

        var list = Build();

        // Runs of one mesh and material cover the opaque list, nearest run first.
        var opaque = list.Opaque.ToArray();
        var runs = list.OpaqueRuns.ToArray();
        Assert.Equal(4, opaque.Length);
        Assert.Equal(3, runs.Length);
        // The counts must add up to the whole list, so a run that is missing or too long shows
        // here before the members are looked at.
        Assert.Equal(opaque.Length, runs.Sum(r => r.Count));
        foreach (var run in runs)
        {
            var members = opaque.Skip(run.Start).Take(run.Count).ToArray();
            Assert.All(members, d => Assert.True(d.Mesh == members[0].Mesh && d.Material == members[0].Material));
            Assert.Equal(members.Min(d => d.Distance), run.NearestDistance);
        }
        // OrderBy is stable, so this holds exactly when the runs already go from near to far, and
        // runs at equal distance may stand in either order.
        Assert.Equal(runs.OrderBy(r => r.NearestDistance), runs);
        // Red cube 1 is straight ahead at x = 0, the closest opaque object, so its run leads and
        // brings red cube 2 along although that one is the farthest of the four. The names are
        // sorted because the order inside a run is not under test here.
        Assert.Equal(["red cube 1", "red cube 2"], Names(list.Opaque.Slice(runs[0].Start, runs[0].Count)).Order());
        // Blended surfaces have to be drawn back to front, so z = −30 comes before −15 and −6.
        Assert.Equal(["far glass", "middle glass", "near glass"], Names(list.Transparent));
    }

    /// <summary>
    /// The fade height in these cases is 4. Halfway up, at 2, the strength is down to a quarter,
    /// 0.6 × 0.25 = 0.15, while the radius has grown by a quarter. A caster sunk by 0.1 keeps its
    /// full shadow, and one whose top is just level with the ground has none.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, float> ShadowCases => new()
    {
        // case, bottom height, ground, has shadow, strength (of 0.6), radius (of a 1 m cube)
        { "resting on the ground", 0f, 0f, true, 0.6f, 0.5f * WorldDrawList.ShadowSpread },
        { "resting on a raised belt", 0.04f, 0.04f, true, 0.6f, 0.5f * WorldDrawList.ShadowSpread },
        { "halfway up the fade", 2f, 0f, true, 0.6f * 0.25f, 0.5f * WorldDrawList.ShadowSpread * 1.25f },
        { "above the fade", 4.5f, 0f, false, 0f, 0f },
        { "sinking into the ground", -0.1f, 0f, true, 0.6f, 0.5f * WorldDrawList.ShadowSpread },
        { "fallen through the ground", -1f, 0f, false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(ShadowCases))]
    public void A_blob_shadow_lies_under_its_caster_and_fades_with_height(string name, float bottom, float ground, bool expected, float strength, float radius)
    {
        // The second argument is half the size, so a centre at bottom + 0.5 puts the lowest point
        // of the 1 m cube exactly at bottom.
        var bounds = new Bounds(new Vector3(2, bottom + 0.5f, -3), new Vector3(0.5f));

        bool made = WorldDrawList.TryMakeShadow(bounds, ground, 0.6f, 4f, out var blob);

        // Passing the case name makes a failure say which row broke.
        Assert.True(expected == made, name);
        if (!made)
            return;
        // The blob keeps the caster's x and z but takes its height from the ground.
        Assert.Equal(new Vector3(2, ground, -3), blob.Center);
        Assert.Equal(strength, blob.Strength, 1e-4f);
        Assert.Equal(radius, blob.Radius, 1e-4f);
    }

    /// <summary>
    /// Of three objects only one may cast: the second is ruled out by its material, the third by
    /// its renderer.
    /// </summary>
    [Fact]
    public void Shadows_come_from_casters_whose_renderer_and_material_both_cast()
    {
        h.Runtime.RenderSettings.ShadowGroundHeight = 0.04f;
        var flat = new Material(new Color(0, 1, 0)) { CastsShadow = false };
        // The cube's underside is at 0.54 − 0.5 = 0.04, level with the shadow ground, so the
        // strength is not faded. Scaled to 2 along x, its larger half width of 1 sets the radius.
        Add("caster", new Vector3(0, 0.54f, -10)).Transform.LocalScale = new Vector3(2, 1, 1);
        Add("ground", new Vector3(0, 0, -10), material: flat);
        Add("no shadow", new Vector3(1, 0.54f, -10)).CastsShadow = false;

        var list = Build();

        var blob = Assert.Single(list.Shadows.ToArray());
        Assert.Equal(new Vector3(0, 0.04f, -10), blob.Center);
        Assert.Equal(1f * WorldDrawList.ShadowSpread, blob.Radius, 1e-4f);
        Assert.Equal(h.Runtime.RenderSettings.ShadowStrength, blob.Strength, 1e-4f);
    }

    /// <summary>
    /// Lights count in the order they were enabled, not created: once the first has been off and on
    /// again it stands behind the second, which stays the sun.
    /// </summary>
    [Fact]
    public void The_sun_is_the_first_enabled_light_and_no_camera_means_nothing_to_draw()
    {
        var first = h.Runtime.CreateObject("first").AddComponent<Light>();
        var second = h.Runtime.CreateObject("second").AddComponent<Light>();
        Assert.Same(first, Build().Sun);
        first.Enabled = false;
        Assert.Same(second, Build().Sun);
        first.Enabled = true;
        Assert.Same(second, Build().Sun);

        Add("cube", new Vector3(0, 0.5f, -10));
        // The cube would be in view, so the empty lists can only come from the missing camera.
        h.Runtime.FindFirstObjectByType<Camera>()!.Enabled = false;
        var list = Build();
        Assert.Null(list.Camera);
        Assert.True(list.Opaque.IsEmpty && list.Shadows.IsEmpty);
    }

    /// <summary>
    /// The same list is built over and over, as in a running game. Its storage may grow during the
    /// first two builds, and from then on moving the renderers must not cost any memory.
    /// </summary>
    [Fact]
    public void Building_the_list_for_300_moving_renderers_allocates_nothing_after_warm_up()
    {
        var meshes = new[] { cube, MeshGenerator.Icosphere(0.5f), MeshGenerator.Cylinder(0.4f, 1f) };
        var materials = new[] { red, new Material(Color.White), new Material(Color.White) { Transparent = true } };
        var renderers = new List<MeshRenderer>();
        // Mesh and material share the index i % 3, giving three pairs of a hundred renderers each,
        // the third pair transparent. They spread over x = −4 to 4 and z = −6 to −55.
        for (int i = 0; i < 300; i++)
            renderers.Add(Add("r" + i, new Vector3(i % 9 - 4, 0.5f, -6 - i % 50), meshes[i % 3], materials[i % 3]));
        var list = new WorldDrawList();
        list.Build(h.Runtime);
        list.Build(h.Runtime);

        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it. Everything up to the second reading has to stay free of allocations, the loops
        // included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 20; frame++)
        {
            foreach (var r in renderers)
                r.Transform.Position += new Vector3(0, 0, 0.1f);
            list.Build(h.Runtime);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each renderer must end up in exactly one place: opaque, transparent or culled.
        Assert.Equal(300, list.Opaque.Length + list.Transparent.Length + list.CulledCount);
        Assert.Equal(0, allocated);
    }
}

/// <summary>Renderers lying wholly past the fade's end, drawn only in its colour, are left out when the settings ask for it.</summary>
public sealed class PastFadeTests : IDisposable
{
    private readonly Harness h = new();
    private readonly Mesh cube = MeshGenerator.Box(Vector3.One);

    public PastFadeTests()
    {
        var camera = h.Runtime.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 9, 5);
        camera.Transform.Rotation = CameraMath.LookRotation(new Vector3(0, -9, -17));
        camera.AddComponent<Camera>().FieldOfView = 50;
        // The fade runs from 25 to 55, so 55 is the distance the tests place their cubes around.
        h.Runtime.RenderSettings.SetGlobalVector(RenderSettings.FadeRangeName, new Vector4(25, 55, 0, 0));
        h.Runtime.RenderSettings.SkipPastFade = true;
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Each object gets its own material, so fades can differ between them. It sets ReceivesFog,
    /// and a material without that never takes on the fade colour.
    /// </summary>
    private void Add(string name, Vector3 position, bool fades = true, float size = 1f)
    {
        var go = h.Runtime.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(size);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = cube;
        r.Material = new Material(Color.White) { ReceivesFog = fades };
    }

    private string[] Drawn()
    {
        var list = new WorldDrawList();
        list.Build(h.Runtime);
        // Sorted by name, so the expected lists are alphabetical and say nothing about draw order.
        return [.. list.Opaque.ToArray().Select(i => i.Renderer.Name).Order(StringComparer.Ordinal)];
    }

    /// <summary>
    /// Five cubes, of which one meets all the conditions for being skipped: at z = −58 its near
    /// face is at 57.5, past 55, its material fades and it stays below the camera's height of 9.
    /// </summary>
    [Fact]
    public void Only_what_fades_and_lies_wholly_past_the_end_below_the_eye_is_left_out()
    {
        Add("inside the fade", new Vector3(0, 0.5f, -40));
        // Half a metre wide: its near face is still short of the end.
        Add("straddling the end", new Vector3(0, 0.5f, -55.3f));
        Add("past the end", new Vector3(0, 0.5f, -58));
        Add("past the end, not fading", new Vector3(1, 0.5f, -58), fades: false);
        // Twenty metres tall: it rises above the camera, where the sky is behind it, not the ground.
        Add("past the end, towering", new Vector3(-2, 10f, -70), size: 20f);

        Assert.Equal(["inside the fade", "past the end, not fading", "past the end, towering", "straddling the end"], Drawn());
    }

    /// <summary>
    /// X and Y of the centre are world x and z. Around (0, −40) the cube at z = −58 is only 18
    /// away, short of where the fade starts. Around zero its near face is 57.5 away, past the end,
    /// and it goes until the setting is turned off.
    /// </summary>
    [Fact]
    public void The_fade_is_measured_from_its_centre_and_nothing_is_left_out_unless_asked()
    {
        Add("far out", new Vector3(0, 0.5f, -58));
        h.Runtime.RenderSettings.SetGlobalVector(RenderSettings.FadeCenterName, new Vector4(0, -40, 0, 0));
        Assert.Equal(["far out"], Drawn());

        h.Runtime.RenderSettings.SetGlobalVector(RenderSettings.FadeCenterName, Vector4.Zero);
        Assert.Empty(Drawn());

        h.Runtime.RenderSettings.SkipPastFade = false;
        Assert.Equal(["far out"], Drawn());
    }
}

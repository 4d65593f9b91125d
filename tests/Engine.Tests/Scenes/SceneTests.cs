/*
 * Checks how scenes are registered, loaded, replaced and searched. A scene is a name with a
 * builder: LoadSceneNow runs the builder at once, while LoadScene only requests a load, which the
 * frame carries out after LateUpdate and before the draw. A load without a mode destroys what the
 * loaded scene holds, but roots moved by DontDestroyOnLoad sit in SurvivorScene and stay. The
 * tests register builders first, then load, then read the call list, the SceneLoaded events or the
 * result of an object search.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// Start builds a menu root with a button child, Game a single level root. The recorders write
    /// to the caller's list, so the order across objects and scenes shows in one place.
    /// </summary>
    private static void RegisterScenes(EngineRuntime rt, List<string> calls)
    {
        rt.Scenes.Register("Start", _ =>
        {
            var menu = rt.CreateObject("menu");
            menu.AddComponent(new Recorder { Calls = calls, Label = "menu", RecordFrameHooks = false });
            menu.CreateChild("button").AddComponent(new Recorder { Calls = calls, Label = "button", RecordFrameHooks = false });
        });
        rt.Scenes.Register("Game", _ =>
            rt.CreateObject("level").AddComponent(new Recorder { Calls = calls, Label = "level", RecordFrameHooks = false }));
    }

    [Fact]
    public void LoadScene_waits_for_the_frames_structural_point_then_replaces_all_but_the_survivors()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var calls = new List<string>();
        RegisterScenes(rt, calls);
        var loads = new List<Scene>();
        rt.Scenes.SceneLoaded += (scene, mode) => loads.Add(scene);
        rt.Scenes.LoadSceneNow("Start");
        var keeper = rt.CreateObject("keeper").AddComponent(new Recorder { Calls = calls, Label = "keeper", RecordFrameHooks = false });
        rt.Scenes.DontDestroyOnLoad(keeper.GameObject);
        var menu = rt.Scenes.ActiveScene.GetRoot(0);
        h.Step(1);
        calls.Clear();
        bool menuAliveInLate = false;
        ((Recorder)keeper).OnLate = _ => menuAliveInLate = !menu.IsDestroyed;
        // Starting at -1 keeps a draw that never ran from looking like an empty scene. The 1
        // expected later is level, already built by then; keeper is not counted, as it lives in
        // SurvivorScene.
        int rootsAtDraw = -1;
        rt.Renderer = new RecordingRenderer([], r => rootsAtDraw = r.Scenes.ActiveScene.RootCount);

        ((Recorder)keeper).OnUpdate = k =>
        {
            // One frame has run before, so the count is 2 in the next step and the load is
            // requested from inside its Update.
            if (k.Runtime.Clock.FrameCount == 2)
                k.Runtime.Scenes.LoadScene("Game");
        };
        Assert.False(rt.Scenes.IsLoadPending);
        h.Step(1);

        Assert.True(menuAliveInLate);
        Assert.True(menu.IsDestroyed);
        Assert.Equal(1, rootsAtDraw);
        // OnDisable goes from parent to child, OnDestroy from child to parent, and the new scene
        // is built only after both. keeper is missing because a survivor gets no hooks from a
        // load.
        Assert.Equal(["menu:OnDisable", "button:OnDisable", "button:OnDestroy", "menu:OnDestroy", "level:Awake", "level:OnEnable"], calls);
        Assert.Equal(["Start", "Game"], loads.Select(s => s.Name));
        Assert.Same(rt.Scenes.ActiveScene, loads[^1]);
        Assert.Equal("level", rt.Scenes.ActiveScene.GetRoot(0).Name);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(rt.Scenes.SurvivorScene, keeper.GameObject.Scene);
        Assert.False(rt.Scenes.IsLoadPending);

        // level was built after the Start phase of its frame, so its Start is absent from the list
        // above and comes in the first of these frames.
        h.Step(3);
        Assert.Equal(2, loads.Count); // raised once per load
        Assert.Equal(1, calls.Count(c => c == "level:Start"));
    }

    [Fact]
    public void Loading_the_same_scene_again_gives_a_fresh_scene_and_fresh_objects()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var calls = new List<string>();
        RegisterScenes(rt, calls);
        var first = rt.Scenes.LoadSceneNow("Game");
        var level = first.GetRoot(0);

        // Loading a name that is already active still replaces the scene: the handle, the roots
        // and their components are all new.
        var second = rt.Scenes.LoadSceneNow("Game");

        Assert.NotEqual(first.Handle, second.Handle);
        Assert.False(first.IsLoaded);
        Assert.True(level.IsDestroyed);
        Assert.NotSame(level, second.GetRoot(0));
        Assert.Equal(2, calls.Count(c => c == "level:Awake"));
        Assert.Equal(1, calls.Count(c => c == "level:OnDestroy"));
    }

    [Fact]
    public void A_scene_must_be_registered_before_it_is_loaded()
    {
        using var h = new Harness();
        // LoadScene checks the name at the call itself, not later when the frame would carry out
        // the load.
        Assert.Throws<ArgumentException>(() => h.Runtime.Scenes.LoadScene("Nowhere"));
        Assert.Throws<ArgumentException>(() => h.Runtime.Scenes.LoadSceneNow("Nowhere"));
    }

    [Fact]
    public void DontDestroyOnLoad_on_a_child_keeps_its_whole_root()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        rt.Scenes.Register("Empty", _ => { });
        var root = rt.CreateObject("root");
        var child = root.CreateChild("child");

        // Survivors are kept as whole roots: naming the child moves root too, so the child does
        // not lose its parent.
        rt.Scenes.DontDestroyOnLoad(child);
        rt.Scenes.LoadSceneNow("Empty");

        Assert.False(root.IsDestroyed);
        Assert.Same(rt.Scenes.SurvivorScene, child.Scene);
        Assert.Same(root, rt.Scenes.SurvivorScene.GetRoot(0));
    }

    private sealed class DetachesOnDestroy : Component
    {
        public Transform? Child { get; set; }

        /// <summary>
        /// Runs while the parent is being destroyed. Children are destroyed before their parent, so
        /// the child is already gone and SetParent refuses it instead of making it a root of the
        /// scene again.
        /// </summary>
        protected internal override void OnDestroy() => Child!.SetParent(null);
    }

    [Fact(Timeout = 10_000)]
    public async Task Unloading_ends_even_when_an_OnDestroy_tries_to_rescue_a_destroyed_child()
    {
        // Run off the test thread so that a hang fails by the timeout instead of stalling the run.
        await Task.Run(() =>
        {
            using var h = new Harness();
            h.ExpectErrors();
            var rt = h.Runtime;
            rt.Scenes.Register("Empty", _ => { });
            var parent = rt.CreateObject("parent");
            var child = parent.CreateChild("child");
            parent.AddComponent<DetachesOnDestroy>().Child = child.Transform;

            rt.Scenes.LoadSceneNow("Empty");

            Assert.True(child.IsDestroyed);
            Assert.Equal(0, rt.Scenes.ActiveScene.RootCount);
            // The refusal thrown in OnDestroy ends up in the error log and the load still
            // completes. DontDestroyOnLoad refuses a destroyed object as well, but throws to its
            // caller.
            Assert.Single(h.Errors, e => e.Contains("cannot be re-parented"));
            Assert.Throws<InvalidOperationException>(() => rt.Scenes.DontDestroyOnLoad(child));
        });
    }

    [Fact]
    public void FindFirstObjectByType_finds_the_first_active_and_enabled_one()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var inactive = rt.CreateObject("inactive");
        inactive.AddComponent<Marker>().Value = 1;
        inactive.SetActive(false);
        var disabled = rt.CreateObject("disabled").AddComponent<Marker>();
        disabled.Value = 2;
        disabled.Enabled = false;
        var underInactive = inactive.CreateChild("child").AddComponent<Marker>();
        underInactive.Value = 3;
        var parent = rt.CreateObject("parent");
        parent.CreateChild("deep").AddComponent<Marker>().Value = 4;
        rt.CreateObject("later").AddComponent<Marker>().Value = 5;

        // Passed over are 1 on an inactive object, 2 that is disabled and 3 below an inactive
        // parent. 4 wins over 5 because the search goes down into a root's children before it
        // takes the next root.
        Assert.Equal(4, rt.FindFirstObjectByType<Marker>()!.Value);
        Assert.Null(rt.FindFirstObjectByType<Recorder>());
    }

    [Fact]
    public void FindFirstObjectByType_looks_in_the_survivors_after_the_loaded_scenes()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        rt.Scenes.Register("Empty", _ => { });
        var survivor = rt.CreateObject("survivor").AddComponent<Marker>();
        rt.Scenes.DontDestroyOnLoad(survivor.GameObject);
        rt.Scenes.LoadSceneNow("Empty");
        Assert.Same(survivor, rt.FindFirstObjectByType<Marker>());

        var inScene = rt.CreateObject("inScene").AddComponent<Marker>();
        // survivor is the older of the two, so age does not decide; the loaded scenes are searched
        // first.
        Assert.Same(inScene, rt.FindFirstObjectByType<Marker>());
    }

    [Fact]
    public void Additive_loading_keeps_the_scenes_already_loaded()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var calls = new List<string>();
        RegisterScenes(rt, calls);
        var start = rt.Scenes.LoadSceneNow("Start");
        var modes = new List<LoadSceneMode>();
        // Subscribed after the first load, so modes holds only the additive one.
        rt.Scenes.SceneLoaded += (_, mode) => modes.Add(mode);

        var game = rt.Scenes.LoadSceneNow("Game", LoadSceneMode.Additive);

        Assert.Equal([start, game], rt.Scenes.LoadedScenes);
        Assert.Same(start, rt.Scenes.ActiveScene);
        Assert.Equal([LoadSceneMode.Additive], modes);
        Assert.DoesNotContain("menu:OnDestroy", calls);
    }

    [Fact]
    public void A_scene_builder_or_listener_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var h = new Harness();
        h.ExpectErrors();
        var rt = h.Runtime;
        rt.Scenes.Register("Broken", _ => throw new InvalidOperationException("builder broke"));
        rt.Scenes.Register("Fine", _ => rt.CreateObject("thing"));
        var heard = new List<string>();
        // The throwing listener is added ahead of the recording one, so hearing Fine shows that
        // one listener's exception does not keep the event from the next.
        rt.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("listener broke");
        rt.Scenes.SceneLoaded += (scene, _) => heard.Add(scene.Name);
        int drawn = 0;
        rt.Renderer = new RecordingRenderer([], _ => drawn++);

        rt.Scenes.LoadScene("Broken");
        h.Step(1);
        rt.Scenes.LoadScene("Fine");
        h.Step(1);

        // Both frames reach the draw. heard lacks Broken because a builder that throws ends its
        // load before SceneLoaded is raised.
        Assert.Equal(2, drawn);
        Assert.Equal(["Fine"], heard);
        Assert.Contains(h.Errors, e => e.Contains("builder broke"));
        Assert.Contains(h.Errors, e => e.Contains("listener broke"));
    }
}

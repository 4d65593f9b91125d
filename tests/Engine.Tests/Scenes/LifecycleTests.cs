/*
 * Pins down when a component's hooks run, by stepping a Harness frame by frame and reading the
 * calls and counters that each Recorder keeps. Awake and OnEnable come at once when an enabled
 * component becomes active, while Start waits for a frame and precedes the first Update. Destroy
 * is queued and takes effect after LateUpdate but before the draw. Recorders can share one Calls
 * list, told apart by Label, to show the order between objects. RecordFrameHooks = false keeps
 * Update and LateUpdate out of the list, but UpdateCount still counts.
 */
using System.Collections;
using Engine.Tests.Support;

namespace Engine.Tests.Scenes;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_each_as_often_as_its_transitions()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var c = new Recorder { RecordFrameHooks = false };
        var go = rt.CreateObject("o");
        go.AddComponent(c);
        Assert.Equal(["r:Awake", "r:OnEnable"], c.Calls); // at once, before any frame

        h.Step(2);
        // Switching off through the object and through Enabled must give the same OnDisable and
        // OnEnable pair, and neither may repeat Awake or Start.
        go.SetActive(false);
        go.SetActive(true);
        c.Enabled = false;
        c.Enabled = true;
        h.Step(1);
        rt.Destroy(go);
        h.Step(1);

        Assert.Equal(
        [
            "r:Awake", "r:OnEnable", "r:Start",
            "r:OnDisable", "r:OnEnable",
            "r:OnDisable", "r:OnEnable",
            "r:OnDisable", "r:OnDestroy",
        ], c.Calls);
        // Two frames, one after the toggles and one with the queued Destroy: 2 + 1 + 1 = 4.
        Assert.Equal(4, c.UpdateCount); // the frame of the Destroy still updates
    }

    [Fact]
    public void Components_on_an_inactive_object_awake_only_when_it_is_activated()
    {
        using var h = new Harness();
        var go = h.Runtime.CreateObject("o");
        go.SetActive(false);
        // The object is already inactive here, so AddComponent has to hold back the Awake that it
        // otherwise runs at once.
        var c = go.AddComponent<Recorder>();
        h.Step(3);
        Assert.Empty(c.Calls);

        go.SetActive(true);

        Assert.Equal(["r:Awake", "r:OnEnable"], c.Calls);
        h.Step(1);
        Assert.Equal(1, c.UpdateCount);
    }

    [Fact]
    public void A_disabled_component_awakes_when_its_object_is_activated_but_is_not_enabled()
    {
        using var h = new Harness();
        var go = h.Runtime.CreateObject("o");
        go.SetActive(false);
        var c = go.AddComponent<Recorder>();
        c.Enabled = false;

        // Awake depends only on the object being active; OnEnable, Start and the frame hooks need
        // Enabled as well. This step therefore yields Awake alone.
        go.SetActive(true);
        h.Step(1);
        Assert.Equal(["r:Awake"], c.Calls);

        c.Enabled = true;
        h.Step(1);
        Assert.Equal(["r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate"], c.Calls);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_even_across_disable_and_enable()
    {
        using var h = new Harness();
        var go = h.Runtime.CreateObject("o");
        var c = go.AddComponent<Recorder>();
        c.Enabled = false; // switched off before its first frame: no Start yet
        h.Step(2);
        Assert.Equal(0, c.Count("Start"));

        c.Enabled = true;
        h.Step(1);
        c.Enabled = false;
        c.Enabled = true;
        go.SetActive(false);
        go.SetActive(true);
        h.Step(2);

        Assert.Equal(1, c.Count("Start"));
        Assert.True(c.Calls.IndexOf("r:Start") < c.Calls.IndexOf("r:Update"));
        // One frame after the first enable and two after the toggles give 1 + 2 = 3; the two
        // frames spent disabled add nothing.
        Assert.Equal(3, c.UpdateCount);
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_hooks_until_enabled_again()
    {
        using var h = new Harness();
        var c = (Recorder)h.Runtime.CreateObject("o").AddComponent(new Recorder { RecordFixed = true });
        // A frame of 0.02f brings one FixedUpdate, so the last list can name an exact sequence.
        // This first frame also gets Start over with before the list is cleared.
        h.Step(1, 0.02f);
        c.Calls.Clear();
        c.Enabled = false;

        h.Step(3, 0.02f);
        Assert.Equal(["r:OnDisable"], c.Calls);

        c.Enabled = true;
        h.Step(1, 0.02f);
        Assert.Equal(["r:OnDisable", "r:OnEnable", "r:FixedUpdate", "r:Update", "r:LateUpdate"], c.Calls);
    }

    [Fact]
    public void Objects_and_components_added_during_update_awake_at_once_and_update_from_the_next_frame()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var calls = new List<string>();
        var host = rt.CreateObject("host");
        Recorder? added = null;
        Recorder? created = null;
        var spawner = new Recorder { Calls = calls, Label = "spawner", RecordFrameHooks = false };
        spawner.OnUpdate = self =>
        {
            // OnUpdate runs in each frame; without this guard the second frame would spawn another
            // pair and spoil the second list.
            if (added != null)
                return;
            added = host.AddComponent(new Recorder { Calls = calls, Label = "added" }) as Recorder;
            created = rt.CreateObject("new").AddComponent(new Recorder { Calls = calls, Label = "created" }) as Recorder;
        };
        host.AddComponent(spawner);
        h.Step(1);

        Assert.Equal(["spawner:Awake", "spawner:OnEnable", "spawner:Start",
            "added:Awake", "added:OnEnable", "created:Awake", "created:OnEnable"], calls);
        Assert.Equal(0, added!.UpdateCount);
        Assert.Equal(0, created!.UpdateCount);

        calls.Clear();
        h.Step(1);
        // Each phase goes through both components before the next phase begins, in the order in
        // which they were added.
        Assert.Equal(["added:Start", "created:Start", "added:Update", "created:Update", "added:LateUpdate", "created:LateUpdate"],
            calls);
    }

    [Fact]
    public void Destroy_during_update_takes_effect_at_the_flush_and_the_object_lives_until_then()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var calls = new List<string>();
        var killer = rt.CreateObject("killer").AddComponent(new Recorder { Calls = calls, Label = "killer", RecordFrameHooks = false });
        var victimObject = rt.CreateObject("victim");
        var victim = (Recorder)victimObject.AddComponent(new Recorder { Calls = calls, Label = "victim" });
        bool seenAtDraw = false;
        // The callback runs at the draw and overwrites the flag each time, so the value left is
        // that of the latest frame. RootCount is 2 only while victim still stands beside killer;
        // false at the end thus means the flush came before the draw.
        rt.Renderer = new RecordingRenderer([], r => seenAtDraw = r.Scenes.ActiveScene.RootCount == 2);
        h.Step(1);
        calls.Clear();

        ((Recorder)killer).OnUpdate = _ =>
        {
            rt.Destroy(victimObject);
            rt.Destroy(victimObject); // twice: still one OnDestroy
            // Destroying the component on top of its object must not add a second OnDisable or
            // OnDestroy either.
            rt.Destroy(victim);
        };
        bool aliveInLate = false;
        victim.OnLate = v => aliveInLate = !v.IsDestroyed && !v.GameObject.IsDestroyed && v.GetComponent<Recorder>() == v;
        h.Step(1);

        // The victim, later in the update list, still got this frame's Update and LateUpdate.
        Assert.Equal(["victim:Update", "victim:LateUpdate", "victim:OnDisable", "victim:OnDestroy"], calls);
        Assert.True(aliveInLate);
        Assert.False(seenAtDraw);
        Assert.True(victimObject.IsDestroyed);
        Assert.True(victim.IsDestroyed);
        Assert.Equal(1, rt.Scenes.ActiveScene.RootCount);

        h.Step(2);
        // One update from the first frame and one from the frame that queued the Destroy; the two
        // frames after the flush add none.
        Assert.Equal(2, victim.UpdateCount);
        Assert.Equal(1, victim.Count("OnDestroy"));
    }

    [Fact]
    public void Disabling_a_component_later_in_the_list_skips_its_update_this_frame()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var first = rt.CreateObject("a").AddComponent<Recorder>();
        var second = rt.CreateObject("b").AddComponent<Recorder>();
        var third = rt.CreateObject("c").AddComponent<Recorder>();
        h.Step(1);
        // first updates before second, so the change reaches second within the same frame. second
        // stays at the 1 from the frame before, while the other two reach 1 + 2 = 3.
        first.OnUpdate = _ => second.Enabled = false;

        h.Step(2);

        Assert.Equal(3, first.UpdateCount);
        Assert.Equal(1, second.UpdateCount);
        Assert.Equal(3, third.UpdateCount);
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_and_siblings_alone()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var go = rt.CreateObject("o");
        var doomed = (Recorder)go.AddComponent(new Recorder { RecordFrameHooks = false });
        var sibling = go.AddComponent<Marker>();
        h.Step(1);

        rt.Destroy(doomed);
        Assert.False(doomed.IsDestroyed); // queued until the frame's flush
        h.Step(1);

        Assert.True(doomed.IsDestroyed);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Same(sibling, go.GetComponent<Marker>());
        // Of the two added components only the Marker is left, so the count leaves out what an
        // object has from the start, such as its Transform.
        Assert.Equal(1, go.ComponentCount);
        Assert.Equal(["r:Awake", "r:OnEnable", "r:Start", "r:OnDisable", "r:OnDestroy"], doomed.Calls);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_once()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var calls = new List<string>();
        var parent = rt.CreateObject("parent");
        parent.AddComponent(new Recorder { Calls = calls, Label = "parent", RecordFrameHooks = false });
        var child = parent.CreateChild("child");
        child.AddComponent(new Recorder { Calls = calls, Label = "child", RecordFrameHooks = false });
        var grandchild = child.CreateChild("grandchild");
        grandchild.AddComponent(new Recorder { Calls = calls, Label = "grandchild", RecordFrameHooks = false });
        h.Step(1);
        calls.Clear();

        // The grandchild is queued by itself and is also reached through its parent's tree, so its
        // OnDestroy would run twice if objects already destroyed were not passed over.
        rt.Destroy(grandchild);
        rt.Destroy(parent);
        h.Step(1);

        Assert.True(parent.IsDestroyed && child.IsDestroyed && grandchild.IsDestroyed);
        Assert.Equal(1, calls.Count(c => c == "parent:OnDestroy"));
        Assert.Equal(1, calls.Count(c => c == "child:OnDestroy"));
        Assert.Equal(1, calls.Count(c => c == "grandchild:OnDestroy"));
        Assert.Equal(0, rt.Scenes.ActiveScene.RootCount);
        Assert.Null(rt.FindFirstObjectByType<Recorder>());
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_ends_their_routines()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var parent = rt.CreateObject("parent");
        var child = parent.CreateChild("child").AddComponent<Recorder>();
        int ticks = 0;
        var routine = child.StartRoutine(Tick());
        h.Step(2);
        // The increment follows the yield, so 2 ticks after two frames mean that the routine had
        // reached its first yield before the first frame resumed it.
        Assert.Equal(2, ticks);

        parent.SetActive(false);
        // No frame passes before these checks: deactivating the parent reaches the child
        // immediately, changes its ActiveInHierarchy but not its ActiveSelf, and ends the routine.
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
        Assert.False(routine.IsRunning);
        h.Step(3);
        parent.SetActive(true);
        h.Step(2);

        Assert.Equal(2, ticks); // routines do not come back with the object
        Assert.Equal(["r:Awake", "r:OnEnable", "r:Start", "r:OnDisable", "r:OnEnable"], child.Calls.Where(c => !c.Contains("Update")));
        // Two frames before and two after; the three inactive frames do not count.
        Assert.Equal(4, child.UpdateCount);

        IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        using var h = new Harness();
        h.ExpectErrors();
        var rt = h.Runtime;
        // faulty is created first and so updates ahead of healthy, which shows that the loop goes
        // on after the throw.
        var faulty = rt.CreateObject("faulty").AddComponent<Recorder>();
        faulty.OnUpdate = _ => throw new InvalidOperationException("boom");
        var healthy = rt.CreateObject("healthy").AddComponent<Recorder>();

        h.Step(2);

        Assert.Equal(2, healthy.UpdateCount);
        // A throw does not switch the component off: it is called again in the second frame, so
        // its count and the number of logged errors are both 2.
        Assert.Equal(2, faulty.UpdateCount);
        Assert.Equal(2, h.Errors.Count(e => e.Contains("boom")));
    }
}

/*
 * Turns changes to objects and components into hook calls. Adding a component, toggling it or
 * switching its object ends in Activate or Disable, which compare and set the flags kept on the
 * component (Awoken, EnabledCalled, StartQueued, Started) so that repeated or nested requests do
 * not run a hook twice. A newly enabled component waits in startQueue until RunStarts calls its
 * Start and puts it in the hook lists that the three per-frame loops walk. Flags are set before
 * the hook they describe, because a hook may call back into this class.
 */
using Engine.Logging;

namespace Engine;

/// <summary>
/// Drives the component lifecycle: awake, enable, start, the per-frame hook lists, disable and
/// destroy. Destruction requested during a frame is queued and applied at the frame's flush point.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineRuntime runtime;
    private readonly List<Component> startQueue = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];

    public Lifecycle(EngineRuntime runtime)
    {
        this.runtime = runtime;
        // Each list gets its own slot field, so one component can hold a position in all three
        // lists at once.
        Updates = new HookList<IUpdate>(c => ref c.UpdateSlot);
        FixedUpdates = new HookList<IFixedUpdate>(c => ref c.FixedSlot);
        LateUpdates = new HookList<ILateUpdate>(c => ref c.LateSlot);
    }

    public HookList<IUpdate> Updates { get; }

    public HookList<IFixedUpdate> FixedUpdates { get; }

    public HookList<ILateUpdate> LateUpdates { get; }

    public int PendingDestroyCount => destroyQueue.Count + componentDestroyQueue.Count;

    private Logger Log => runtime.Log;

    public void ComponentAdded(Component c)
    {
        // In an inactive object nothing runs yet; SetActiveRecursive awakes the component when the
        // object becomes active.
        if (c.GameObject.ActiveInHierarchy)
            Activate(c);
    }

    public void RefreshEnabled(Component c)
    {
        // EnabledCalled records whether OnEnable has run without a later Disable, so only a real
        // change between wanted and current state calls a hook.
        bool wanted = c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy;
        if (wanted && !c.EnabledCalled)
            Activate(c);
        else if (!wanted && c.EnabledCalled)
            Disable(c);
    }

    /// <summary>Re-evaluates whether an object and its subtree are active after a switch or re-parent.</summary>
    public void RefreshActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        // Switching on a child of an inactive parent changes nothing here; when the parent is
        // activated, SetActiveRecursive reads the child's ActiveSelf.
        bool wanted = go.ActiveSelf && !go.IsDestroyed && !go.Building && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (wanted == go.ActiveInHierarchy)
            return;
        SetActiveRecursive(go, wanted);
    }

    public void RunStarts()
    {
        // Starts may create components that want their own start: run until the queue is empty.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.StartQueued = false;
            // A component switched off while queued is dropped without its Start; since
            // StartQueued is already cleared, the next Activate can queue it again.
            if (c.Started || !c.IsActiveAndEnabled)
                continue;
            c.Started = true;
            Invoke(c, static x => x.Start());
            // If Start switched the component off and on again, Activate has already registered
            // it, and this second Add is ignored because its slot is no longer -1.
            if (c.IsActiveAndEnabled)
                Register(c);
        }
        startQueue.Clear();
    }

    public void RunFixedUpdates()
    {
        var list = FixedUpdates;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var item = list[i];
            if (item == null)
                continue;
            try { item.FixedUpdate(); }
            catch (Exception e) { Log.Exception(e, item); }
        }
        list.Compact();
    }

    public void RunUpdates()
    {
        var list = Updates;
        // The count is fixed up front: with 3 items, one added by the first Update lands at index
        // 3 and waits for the next run. A removed item reads as null, and indices stay put until
        // Compact.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var item = list[i];
            if (item == null)
                continue;
            try { item.Update(); }
            catch (Exception e) { Log.Exception(e, item); }
        }
        list.Compact();
    }

    public void RunLateUpdates()
    {
        var list = LateUpdates;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var item = list[i];
            if (item == null)
                continue;
            try { item.LateUpdate(); }
            catch (Exception e) { Log.Exception(e, item); }
        }
        list.Compact();
    }

    public void RequestDestroy(GameObject go)
    {
        if (go.DestroyQueued)
            return;
        go.DestroyQueued = true;
        destroyQueue.Add(go);
    }

    public void RequestDestroy(Component c)
    {
        // Components have no queued flag as objects do, so the queue itself is searched.
        if (c.IsDestroyed || componentDestroyQueue.Contains(c))
            return;
        componentDestroyQueue.Add(c);
    }

    public void FlushDestroyed()
    {
        // Count is read again on each pass, so a component queued by an OnDestroy in this loop
        // goes in the same flush. One queued during the object loop below stays for the next
        // flush.
        for (int i = 0; i < componentDestroyQueue.Count; i++)
            DestroyComponentNow(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++)
            DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    public void DestroySceneObjects(Scene scene)
    {
        var roots = scene.Roots;
        while (roots.Count > 0)
            DestroyNow(roots[^1]);
    }

    /// <summary>Destroys an object and its children now: disable everything, then the destroy hooks.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
            return;
        // The whole subtree is disabled before anything is marked, so OnDisable hooks run while
        // the objects still count as undestroyed.
        if (go.ActiveInHierarchy)
            SetActiveRecursive(go, false);
        MarkDestroyedRecursive(go);
        var t = go.Transform;
        if (t.Parent == null)
            go.Scene.RemoveRoot(go);
        else
            t.DetachFromParentForDestroy();
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c.EnabledCalled)
            Disable(c);
        // Set before OnDestroy, so GetComponent no longer finds the component from inside its own
        // hook.
        c.IsDestroyed = true;
        runtime.Routines.StopAll(c);
        if (c.Awoken)
            Invoke(c, static x => x.OnDestroy());
        c.GameObject.ComponentList.Remove(c);
    }

    public void BroadcastApplicationPause(bool paused)
    {
        var scenes = runtime.Scenes;
        for (int s = 0; s < scenes.SearchSceneCount; s++)
        {
            var roots = scenes.SearchScene(s).Roots;
            for (int i = 0; i < roots.Count; i++)
                BroadcastPause(roots[i].Transform, paused);
        }
    }

    private void BroadcastPause(Transform t, bool paused)
    {
        if (!t.GameObject.ActiveInHierarchy)
            return;
        var list = t.GameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled)
            {
                try { c.OnApplicationPause(paused); }
                catch (Exception e) { Log.Exception(e, c); }
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
            BroadcastPause(t.GetChild(i), paused);
    }

    private void MarkDestroyedRecursive(GameObject go)
    {
        var t = go.Transform;
        // Children go first, so a parent's OnDestroy runs after those of its descendants.
        for (int i = t.ChildCount - 1; i >= 0; i--)
            MarkDestroyedRecursive(t.GetChild(i).GameObject);
        go.IsDestroyed = true;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed)
                continue;
            c.IsDestroyed = true;
            runtime.Routines.StopAll(c);
            if (c.Awoken)
                Invoke(c, static x => x.OnDestroy());
        }
    }

    private void SetActiveRecursive(GameObject go, bool active)
    {
        // Must precede the hooks: Activate tests IsActiveAndEnabled after Awake and would stop
        // before OnEnable if the object still read as inactive.
        go.ActiveInHierarchy = active;
        var list = go.ComponentList;
        if (active)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // A disabled component still awakes once its object is active.
                if (!c.IsDestroyed && (!c.Awoken || (c.Enabled && !c.EnabledCalled)))
                    Activate(c);
            }
        }
        else
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.EnabledCalled)
                    Disable(c);
                // Disable leaves routines alone; deactivating the object stops them, even for
                // components that were already disabled.
                runtime.Routines.StopAll(c);
            }
        }

        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            bool childActive = active && child.ActiveSelf && !child.IsDestroyed;
            if (childActive != child.ActiveInHierarchy)
                SetActiveRecursive(child, childActive);
        }
    }

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.Awake());
            // Awake may have switched the object or the component off again.
            if (!c.IsActiveAndEnabled)
                return;
        }
        // If Awake sets Enabled to false and then true, the nested Activate has already called
        // OnEnable, and the outer call ends here.
        if (!c.Enabled || c.EnabledCalled)
            return;
        c.EnabledCalled = true;
        Invoke(c, static x => x.OnEnable());
        // A component that has had its Start returns to the hook lists at once; otherwise
        // RunStarts registers it after Start.
        if (c.Started)
        {
            Register(c);
        }
        else if (!c.StartQueued)
        {
            c.StartQueued = true;
            startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.EnabledCalled = false;
        // Leaves holes in the lists, so a component disabled mid-loop is skipped if its turn has
        // not come.
        Unregister(c);
        Invoke(c, static x => x.OnDisable());
    }

    private void Register(Component c)
    {
        if (c is IUpdate u)
            Updates.Add(c, u);
        if (c is IFixedUpdate f)
            FixedUpdates.Add(c, f);
        if (c is ILateUpdate l)
            LateUpdates.Add(c, l);
    }

    private void Unregister(Component c)
    {
        Updates.Remove(c);
        FixedUpdates.Remove(c);
        LateUpdates.Remove(c);
    }

    private void Invoke(Component c, Action<Component> hook)
    {
        // A throwing hook is logged and the caller carries on, so flags already set stand: a
        // failed Awake is not retried.
        try { hook(c); }
        catch (Exception e) { Log.Exception(e, c); }
    }
}

namespace Engine;

/// <summary>
/// Scenes are named builders. Loading one by name (at the frame's structural-change point)
/// destroys every object not marked to survive, builds the new scene and raises
/// <see cref="SceneLoaded"/>.
/// </summary>
public sealed class SceneManager
{
    public const string SurvivorSceneName = "DontDestroyOnLoad";

    private readonly EngineRuntime runtime;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly Scene survivors;
    private int nextHandle = 1;
    private (string Name, LoadSceneMode Mode)? pending;

    internal SceneManager(EngineRuntime runtime)
    {
        this.runtime = runtime;
        survivors = new Scene(SurvivorSceneName, 0);
        ActiveScene = new Scene("Untitled", nextHandle++);
        loaded.Add(ActiveScene);
    }

    /// <summary>Raised after a scene has been built, with the scene and how it was loaded.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>The scene that new root objects go to.</summary>
    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Objects that survive scene changes live here.</summary>
    public Scene SurvivorScene => survivors;

    public bool IsLoadPending => pending != null;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Every registered scene name, e.g. for a host that lets the user pick one.</summary>
    public IReadOnlyCollection<string> RegisteredNames => builders.Keys;

    /// <summary>Requests a scene; it is loaded at the end of the current frame's update work.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        pending = (name, mode);
    }

    /// <summary>Loads a scene right now; the host uses it for the first scene.</summary>
    public Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));

        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in loaded)
            {
                runtime.Lifecycle.DestroySceneObjects(scene);
                scene.IsLoaded = false;
            }
            loaded.Clear();
        }

        var created = new Scene(name, nextHandle++);
        loaded.Add(created);
        var previous = ActiveScene;
        ActiveScene = created;
        build(created);
        if (mode == LoadSceneMode.Additive)
            ActiveScene = previous.IsLoaded ? previous : created;
        RaiseSceneLoaded(created, mode);
        return created;
    }

    private void RaiseSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (SceneLoaded == null)
            return;
        // Each listener on its own: one that throws does not keep the others from hearing it.
        foreach (Action<Scene, LoadSceneMode> listener in SceneLoaded.GetInvocationList())
        {
            try
            {
                listener(scene, mode);
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e);
            }
        }
    }

    /// <summary>Marks a root object (and so its children) to survive scene changes.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.IsDestroyed)
            throw new InvalidOperationException($"'{go.Name}' is destroyed and cannot be kept.");
        var root = go.Transform;
        while (root.Parent != null)
            root = root.Parent;
        if (root.GameObject.Scene == survivors)
            return;
        MoveToScene(root.GameObject, survivors);
    }

    internal void MoveToScene(GameObject go, Scene target)
    {
        if (go.Transform.Parent == null)
        {
            go.Scene.RemoveRoot(go);
            target.AddRoot(go);
        }
        SetSceneRecursive(go.Transform, target);
    }

    internal void ApplyPendingLoad()
    {
        if (pending is not { } request)
            return;
        pending = null;
        try
        {
            LoadSceneNow(request.Name, request.Mode);
        }
        catch (Exception e)
        {
            // A broken scene builder must not take the frame loop down with it.
            runtime.Log.Exception(e);
        }
    }

    /// <summary>Loaded scenes first in load order, then the survivors.</summary>
    internal int SearchSceneCount => loaded.Count + 1;

    internal Scene SearchScene(int index) => index < loaded.Count ? loaded[index] : survivors;

    private static void SetSceneRecursive(Transform t, Scene scene)
    {
        t.GameObject.Scene = scene;
        for (int i = 0; i < t.ChildCount; i++)
            SetSceneRecursive(t.GetChild(i), scene);
    }
}

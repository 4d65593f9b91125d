namespace Engine;

/// <summary>A named thing in a scene: a transform, a set of components and an active switch.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new(2);
    private bool activeSelf = true;

    internal GameObject(EngineRuntime runtime, string name, Transform transform, Scene scene)
    {
        Runtime = runtime;
        Name = name;
        Transform = transform;
        Scene = scene;
        transform.Attach(this);
    }

    public EngineRuntime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The scene whose lifetime this object shares.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The template this object was built from, if any; copying the object rebuilds from it.</summary>
    public Template? Template { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>True once the object is gone: at the frame's flush after <see cref="EngineRuntime.Destroy(GameObject?)"/>, until which it still works.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued;

    internal List<Component> ComponentList => components;

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        Runtime.Lifecycle.RefreshActive(this);
    }

    /// <summary>While a template builds it, the object stays asleep whatever its own switch says.</summary>
    internal bool Building;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component whose references are set before its first hook runs, as a scene file would.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        configure(component);
        return (T)AddComponent(component);
    }

    /// <summary>Adds a component made elsewhere (one with constructor arguments).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        components.Add(component);
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>A new child object with a plain transform.</summary>
    public GameObject CreateChild(string name) => Runtime.CreateObject(name, Transform);

    /// <summary>A new child object with a rect transform, for UI.</summary>
    public GameObject CreateUIChild(string name) => Runtime.CreateUIObject(name, Transform);

    public override string ToString() => Name;
}

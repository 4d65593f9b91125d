namespace Engine;

/// <summary>
/// A named builder of objects (a "prefab"). Instantiating runs the builder on a fresh root, so every
/// copy is a new, fully wired object. The name is the pool key.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build, bool ui = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        this.build = build;
        IsUI = ui;
    }

    public string Name { get; }

    /// <summary>Whether the root gets a rect transform.</summary>
    public bool IsUI { get; }

    internal void Build(GameObject root) => build(root);

    public override string ToString() => Name;
}

/*
 * Keeps root objects in a list whose order serves as the sibling order of parentless objects.
 * Edits here touch only that list, so callers such as SceneManager and Transform must keep each
 * object's Scene and Parent in step with it.
 */
namespace Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Distinguishes two loads of the same scene.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => roots.Count;

    public GameObject GetRoot(int index) => roots[index];

    public void GetRootObjects(List<GameObject> results) => results.AddRange(roots);

    internal List<GameObject> Roots => roots;

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        // Removing first makes the clamp use the shortened list: with three roots, index 2 or more
        // puts the object last.
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => Name;
}

public enum LoadSceneMode
{
    Single,
    Additive,
}

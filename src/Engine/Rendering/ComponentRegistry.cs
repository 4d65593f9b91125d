namespace Engine.Rendering;

/// <summary>
/// The enabled components of one kind in the order they were enabled, so a frame can visit them
/// without walking the scene. Each member keeps its own index, which makes removal cheap.
/// </summary>
internal sealed class ComponentRegistry<T> where T : Component
{
    private readonly List<T> items = [];
    private readonly Action<T, int> setSlot;

    public ComponentRegistry(Action<T, int> setSlot) => this.setSlot = setSlot;

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T item, ref int slot)
    {
        if (slot >= 0)
            return;
        slot = items.Count;
        items.Add(item);
    }

    public void Remove(ref int slot)
    {
        if (slot < 0)
            return;
        int at = slot;
        items.RemoveAt(at);
        slot = -1;
        for (int i = at; i < items.Count; i++)
            setSlot(items[i], i);
    }
}

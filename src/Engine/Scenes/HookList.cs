namespace Engine;

internal delegate ref int HookSlot(Component component);

/// <summary>
/// A list of components for one per-frame hook. Removal during a frame leaves a hole that is
/// closed after the loop, so hooks may add or remove components while the list is being run.
/// </summary>
internal sealed class HookList<T> where T : class
{
    private readonly HookSlot slotOf;
    private T?[] items = new T?[64];
    private Component?[] owners = new Component?[64];
    private int count;
    private bool holes;

    public HookList(HookSlot slotOf) => this.slotOf = slotOf;

    public int Count => count;

    public void Add(Component component, T item)
    {
        ref int slot = ref slotOf(component);
        if (slot >= 0)
            return;
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref owners, count * 2);
        }
        items[count] = item;
        owners[count] = component;
        slot = count++;
    }

    public void Remove(Component component)
    {
        ref int slot = ref slotOf(component);
        if (slot < 0)
            return;
        items[slot] = null;
        owners[slot] = null;
        slot = -1;
        holes = true;
    }

    /// <summary>Items present when the loop starts; later additions wait for the next frame.</summary>
    public T? this[int index] => items[index];

    public void Compact()
    {
        if (!holes)
            return;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var owner = owners[read];
            if (owner == null)
                continue;
            items[write] = items[read];
            owners[write] = owner;
            slotOf(owner) = write;
            write++;
        }
        Array.Clear(items, write, count - write);
        Array.Clear(owners, write, count - write);
        count = write;
        holes = false;
    }
}

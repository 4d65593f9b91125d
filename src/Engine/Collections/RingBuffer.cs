namespace Engine.Collections;

/// <summary>
/// The last <see cref="Capacity"/> items added, oldest first. Adding to a full buffer drops the
/// oldest; nothing is allocated after construction except by <see cref="ToArray"/>.
/// </summary>
public sealed class RingBuffer<T>
{
    private readonly T[] items;
    private int start;

    public RingBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        items = new T[capacity];
    }

    public int Capacity => items.Length;

    public int Count { get; private set; }

    /// <summary>The item at <paramref name="index"/>, 0 being the oldest kept.</summary>
    public ref readonly T this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return ref items[Wrap(start + index)];
        }
    }

    public void Add(in T item)
    {
        if (Count < items.Length)
        {
            items[Wrap(start + Count)] = item;
            Count++;
        }
        else
        {
            items[start] = item;
            start = Wrap(start + 1);
        }
    }

    /// <summary>Forgets every item; the references they hold are released too.</summary>
    public void Clear()
    {
        Array.Clear(items);
        start = 0;
        Count = 0;
    }

    /// <summary>A copy of the kept items, oldest first.</summary>
    public T[] ToArray()
    {
        var copy = new T[Count];
        for (int i = 0; i < Count; i++)
            copy[i] = items[Wrap(start + i)];
        return copy;
    }

    private int Wrap(int index) => index >= items.Length ? index - items.Length : index;
}

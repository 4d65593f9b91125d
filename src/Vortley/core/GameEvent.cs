namespace Velmora.Utils;

/// <summary>
/// A synchronous event without arguments. Listeners run in the order added. The listener array
/// is replaced on every add or remove, so a raise walks the array it started with and a raise
/// with no changes allocates nothing.
/// </summary>
public class GameEvent
{
    private Action[] listeners = [];

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the most recently added occurrence, as delegate removal does.</summary>
    public void RemoveListener(Action listener)
    {
        int index = Array.LastIndexOf(listeners, listener);
        if (index < 0)
            return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, index);
        Array.Copy(listeners, index + 1, next, index, next.Length - index);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        var current = listeners;
        for (int i = 0; i < current.Length; i++)
            current[i]();
    }
}

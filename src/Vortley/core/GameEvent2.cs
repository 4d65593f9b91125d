namespace Velmora.Utils;

/// <summary>
/// A synchronous event with two arguments. Same rules as <see cref="GameEvent"/>: order of adding,
/// and changes made during a raise apply from the next raise.
/// </summary>
public class GameEvent<T1, T2>
{
    private Action<T1, T2>[] listeners = [];

    public void AddListener(Action<T1, T2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the most recently added occurrence, as delegate removal does.</summary>
    public void RemoveListener(Action<T1, T2> listener)
    {
        int index = Array.LastIndexOf(listeners, listener);
        if (index < 0)
            return;
        var next = new Action<T1, T2>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, index);
        Array.Copy(listeners, index + 1, next, index, next.Length - index);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T1 arg1, T2 arg2)
    {
        var current = listeners;
        for (int i = 0; i < current.Length; i++)
            current[i](arg1, arg2);
    }
}

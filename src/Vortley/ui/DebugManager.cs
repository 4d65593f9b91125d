using System.Collections;
using Engine;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The development debug panel. This version keeps the groups and live text lines that components
/// add to it, without drawing them; the drawn panel with its standard entries follows.
/// </summary>
public class DebugManager : BaseBehaviour
{
    private readonly List<Group> groups = [];

    /// <summary>The group that new entries join; none after <see cref="EndGroup"/>.</summary>
    public Group? CurrentGroup;

    public IReadOnlyList<Group> Groups => groups;

    public void Init() { }

    public void Destroy()
    {
        foreach (var group in groups)
            foreach (var item in group.items)
                item.Stop();
        groups.Clear();
        CurrentGroup = null;
    }

    public void StartGroup(string text, bool isOn)
    {
        var group = new Group { id = text, active = isOn };
        groups.Add(group);
        CurrentGroup = group;
    }

    public void EndGroup() => CurrentGroup = null;

    /// <summary>A text line filled from <paramref name="callback"/>; refreshed after each wait for <paramref name="instruction"/> when repeating.</summary>
    public TextItem AddText(Func<string> callback, RoutineWait? instruction, bool repeating)
    {
        var item = new TextItem { Value = callback() };
        if (repeating)
            item.Refresh = StartRoutine(UpdateLabel(item, callback, instruction));
        CurrentGroup?.items.Add(item);
        return item;
    }

    public void DestroyGroup(string id)
    {
        var group = groups.Find(g => g.id == id);
        if (group == null)
            return;
        foreach (var item in group.items)
            item.Stop();
        group.items.Clear();
        groups.Remove(group);
        if (CurrentGroup == group)
            CurrentGroup = null;
    }

    public IEnumerator UpdateLabel(TextItem text, Func<string> callback, RoutineWait? instruction)
    {
        while (true)
        {
            text.Value = callback();
            yield return instruction;
        }
    }

    public sealed class Group
    {
        public string id = string.Empty;
        public bool active;
        public readonly List<TextItem> items = [];
    }

    /// <summary>One live text line.</summary>
    public sealed class TextItem
    {
        public string Value = string.Empty;
        internal Routine? Refresh;

        internal void Stop()
        {
            Refresh?.Stop();
            Refresh = null;
        }
    }
}

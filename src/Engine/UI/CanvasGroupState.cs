namespace Engine.UI;

/// <summary>What the canvas groups above a point of the hierarchy add up to.</summary>
public readonly record struct CanvasGroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    public static readonly CanvasGroupState None = new(1f, true, true);

    /// <summary>Adds the object's own active groups; a group that ignores its parents starts afresh.</summary>
    public CanvasGroupState Apply(GameObject go)
    {
        var state = this;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not CanvasGroup group || !group.IsActiveAndEnabled)
                continue;
            state = group.IgnoreParentGroups
                ? new CanvasGroupState(group.Alpha, group.Interactable, group.BlocksRaycasts)
                : new CanvasGroupState(state.Alpha * group.Alpha, state.Interactable && group.Interactable,
                    state.BlocksRaycasts && group.BlocksRaycasts);
        }
        return state;
    }

    /// <summary>The groups from the root down to and including <paramref name="transform"/>.</summary>
    public static CanvasGroupState Through(Transform? transform) =>
        transform == null ? None : Through(transform.Parent).Apply(transform.GameObject);
}

namespace Engine.UI;

/// <summary>Fades and locks a whole branch of the UI: alphas multiply down the hierarchy.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>Off: nothing in the branch takes input.</summary>
    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>On: alphas and switches of groups above do not reach this branch.</summary>
    public bool IgnoreParentGroups { get; set; }
}

using Engine;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>The pools of the game's dialogs, keyed by the dialog class names that <see cref="DialogView.AddDialog{T}"/> spawns by.</summary>
public static class DialogPools
{
    public static readonly IReadOnlyList<string> Keys = [DialogTemplates.WinName, DialogTemplates.LoseName, DialogTemplates.SettingsName];

    /// <summary>
    /// Adds the dialog pools to the host's pool component, or to a new one. Each copy is built on
    /// its first use, so its labels are read once the translations are loaded; one idle copy is kept.
    /// </summary>
    public static PoolerPart AddTo(GameObject host)
    {
        var part = host.GetComponent<PoolerPart>();
        if (part == null)
            return host.AddComponent<PoolerPart>(p => p.PoolDefinitions = [.. Keys.Select(Definition)]);
        foreach (var key in Keys)
        {
            var definition = Definition(key);
            part.PoolDefinitions.Add(definition);
            // A host that has already started makes no pools from new definitions by itself.
            part.CreatePool(null, definition.resource, definition.initialInstanceCount, definition.maxInstanceCount);
        }
        return part;
    }

    private static PoolDefinition Definition(string key) => new() { resource = key, initialInstanceCount = 0, maxInstanceCount = 1 };
}

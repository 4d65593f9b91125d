using Engine;
using Velmora.Vortley;

namespace Velmora.GameCore;

/// <summary>
/// Builds the templates the first level starts with once during the splash, asleep under an object
/// that is destroyed again at the end of the frame. What the builds share (meshes, the merged
/// scenery, the figure's parts) stays in their caches, so the game scene comes up sooner after the
/// splash. No component of the copies wakes: nothing joins the physics, plays, or draws from the
/// game's random source, and a recording replays the same with or without the caches warm.
/// </summary>
public static class GameScenePreparation
{
    /// <summary>The level's own template and its character's, where the game has them; the scene warns about the rest itself.</summary>
    public static IReadOnlyList<string> TemplatesFor(LevelDef? level, Characters characters, Func<string, bool> exists)
    {
        var names = new List<string>();
        if (level == null)
            return names;
        if (exists(level.Template))
            names.Add(level.Template);
        if (characters.GetCharacter(level.Character) is { } character && exists(character.Template))
            names.Add(character.Template);
        return names;
    }

    /// <summary>Builds <paramref name="templates"/> now, on the main thread, and drops the copies.</summary>
    public static void Build(EngineRuntime runtime, IReadOnlyList<string> templates)
    {
        if (templates.Count == 0)
            return;
        var holder = runtime.CreateObject("Prepared templates");
        holder.SetActive(false);
        foreach (var name in templates)
        {
            if (runtime.Templates.Find(name) is { } template)
                runtime.Instantiate(template, holder.Transform);
        }
        runtime.Destroy(holder);
    }
}

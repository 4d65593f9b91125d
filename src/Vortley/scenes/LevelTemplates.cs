using Engine;

namespace Velmora.Vortley;

/// <summary>The level scene templates named by the levels sheet's PREFAB column, one per theme.</summary>
public static class LevelTemplates
{
    public static readonly string[] Names = ["LevelCandy", "LevelSunset", "LevelNight"];

    public static void Register(EngineRuntime runtime)
    {
        foreach (var name in Names)
            runtime.Templates.Register(new Template(name, root => root.AddComponent<Game>()), name);
    }
}

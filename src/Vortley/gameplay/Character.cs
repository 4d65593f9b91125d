using Engine;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>Stand-in for the player's figure so the level scene can spawn and drive one; the real figure replaces it.</summary>
public class Character : Poolable
{
    public float Distance { get; private set; }

    public Character Init(CharacterDef data) => this;

    public void GameStateChange(GameState state, GameEndResult endResult) { }
}

/// <summary>Stand-in templates for the characters sheet's PREFAB column, replaced with the real figure.</summary>
public static class CharacterTemplates
{
    public static readonly string[] Names = ["CharacterSunny", "CharacterRuby"];

    public static void Register(EngineRuntime runtime)
    {
        foreach (var name in Names)
            runtime.Templates.Register(new Template(name, root => root.AddComponent<Character>()), name);
    }

    public static IEnumerable<PoolDefinition> PoolDefinitions() =>
        Names.Select(n => new PoolDefinition { resource = n, initialInstanceCount = 0, maxInstanceCount = 1 });
}

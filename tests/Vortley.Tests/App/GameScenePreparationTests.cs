/*
 * Checks which templates are chosen for building ahead of the game scene: the level's own first,
 * then its character's, each left out when the game does not have it.
 */
using Velmora.GameCore;
using Velmora.Vortley;

namespace Vortley.Tests.App;

[Collection("Game")]
public sealed class GameScenePreparationTests
{
    public static TheoryData<string, string, string[]> Levels => new()
    {
        // The level's PREFAB, its CHARACTER, and what is built ahead.
        { "LevelCandy", "sunny", ["LevelCandy", "CharacterSunny"] },
        { "NoSuchLevel", "ruby", ["CharacterRuby"] },
        { "LevelNight", "Nobody", ["LevelNight"] },
        { "NoSuchLevel", "Nobody", [] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Only_templates_the_game_has_are_built_ahead(string template, string character, string[] expected)
    {
        using var game = new GameHarness();
        game.LoadStartScene();
        // The second frame reads the sheets, which fill the characters the lookup needs.
        game.Step(2);
        var level = new LevelDef { Template = template, Character = character };

        var names = GameScenePreparation.TemplatesFor(level, game.Model.Characters, name => game.Runtime.Templates.Find(name) != null);

        Assert.Equal(expected, names);
        // Without a level the list is empty, even with a predicate that accepts any name.
        Assert.Empty(GameScenePreparation.TemplatesFor(null, game.Model.Characters, _ => true));
    }
}

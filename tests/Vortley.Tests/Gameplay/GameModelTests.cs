/*
 * Checks what a game model does to its events, its star counter and the saved level when levels,
 * states and window focus change. Started brings up the game scene and adds a new GameModel
 * component to it; the tests act on that returned model and not on the controller's static one.
 * SavedLevel reads the level back from the preferences file, so the level tests cover what reached
 * the disk as well as what is in memory.
 */
using System.Text.Json.Nodes;
using Velmora.Vortley;

namespace Vortley.Tests.Gameplay;

[Collection("Game")]
public class GameModelTests
{
    /// <summary>A started game (content loaded, the game scene up) with a fresh level run model in it.</summary>
    private static (GameHarness Game, GameModel Model) Started()
    {
        var game = new GameHarness();
        game.LoadStartScene();
        Assert.True(game.StepUntil(() => game.Runtime.Scenes.ActiveScene.Name == GameScene.Name, 5));
        var model = game.Runtime.CreateObject("GameModel").AddComponent<GameModel>();
        return (game, model);
    }

    /// <summary>
    /// The file is JSON whose "save" value is a string that itself holds JSON, hence the two
    /// parses. A missing key throws and so fails the test.
    /// </summary>
    private static int SavedLevel(GameHarness game)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(game.PreferencesPath))!;
        return JsonNode.Parse(prefs["save"]!.GetValue<string>())!["level"]!.GetValue<int>();
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(4, 4)]
    public void SetLevel_plays_and_saves_at_least_level_one(int asked, int played)
    {
        var (game, model) = Started();
        // A deconstructed tuple cannot be declared with using, so this second local is what
        // disposes the game at the end of the test.
        using var _ = game;
        var heard = new List<(LevelData Level, GameModel.LevelChangeData Change, LevelData? Current)>();
        // Reads CurrentLevel during the callback, to show that the model already holds the new
        // level when listeners hear of it.
        model.OnLevelChanged.AddListener((level, _, change) => heard.Add((level, change, model.CurrentLevel)));
        int announced = 0;
        model.ResPoints.OnChanged.AddListener(_ => announced++);
        // Gives the reset something to clear. The listener is already attached, so the final count
        // of 0 covers both this silent add and the reset in SetLevel.
        model.ResPoints.AddAmount(2, false);

        Assert.True(model.SetLevel(asked, true, GameModel.LevelChangeData.DEBUG));

        var (level, change, current) = Assert.Single(heard);
        Assert.Equal(played, level.level);
        Assert.Same(level, current);
        Assert.Equal(GameModel.LevelChangeData.DEBUG, change);
        Assert.Equal(played, SavedLevel(game));
        Assert.Equal(0, model.ResPoints.AmountInt);
        Assert.Equal(level.Def.Score, model.ResPoints.max);
        Assert.Equal(0, announced);
    }

    [Theory]
    [InlineData(1, -1, 1)]
    [InlineData(3, +1, 4)]
    [InlineData(3, 0, 3)]
    [InlineData(15, -10, 5)]
    [InlineData(int.MaxValue, +1, int.MaxValue)] // the last level holds instead of wrapping to level 1
    [InlineData(int.MaxValue, +10, int.MaxValue)]
    public void ChangeLevel_moves_from_the_saved_level(int from, int offset, int to)
    {
        var (game, model) = Started();
        using var _ = game;
        // Sets the level that the offset is added to. From 1, an offset of -1 would give 0, which
        // is held at 1.
        model.SetLevel(from, false, GameModel.LevelChangeData.NONE);

        model.ChangeLevel(offset, false, GameModel.LevelChangeData.NONE);

        Assert.Equal(to, model.CurrentLevel!.level);
        Assert.Equal(to, SavedLevel(game));
        Assert.Contains("#GameModel# CHANGE LEVEL: " + offset, game.Log.AllMessages);
    }

    [Fact]
    public void State_writes_always_announce_and_going_to_the_background_pauses()
    {
        var (game, model) = Started();
        using var _ = game;
        var states = new List<GameState>();
        var pauses = new List<bool>();
        model.OnGameStateChanged.AddListener(states.Add);
        model.OnPauseChanged.AddListener(pauses.Add);

        model.State = GameState.RUNNING;
        model.State = GameState.RUNNING;
        game.Runtime.SetFocus(false);
        // Getting the focus back must neither announce anything nor lift the pause: only the one
        // true from losing it is expected, and IsPaused stays set.
        game.Runtime.SetFocus(true);

        Assert.Equal([GameState.RUNNING, GameState.RUNNING], states);
        Assert.Equal([true], pauses);
        Assert.True(model.IsPaused);
    }
}

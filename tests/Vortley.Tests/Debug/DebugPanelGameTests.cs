/*
 * Starts the whole game in a harness, works its debug panel through scripted taps, and checks the
 * effect on the model, the log and the preferences file. Each test calls Start first, since it
 * fills the field that Game, Tap and Bug rely on and steps the game until the intro. From then on
 * an entry is found by its caption, turned into a screen point and tapped, with one frame stepped
 * to deliver the press. Panel and Model go through static members of GameController, so two games
 * must not run at once; xUnit runs the tests of one collection one after another.
 */
using Engine;
using Engine.Input;
using Engine.UI;
using Velmora;
using Velmora.GameCore;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.Debug;

using static PanelRig;

/// <summary>The panel of a started game, used through the pointer as a developer would.</summary>
[Collection("Game")]
public sealed class DebugPanelGameTests : IDisposable
{
    private readonly ScriptedInput input = new();
    /// <summary>
    /// Null until Start has run, so Dispose uses a null check and a test that fails before the
    /// harness exists can still be torn down.
    /// </summary>
    private GameHarness? game;

    public void Dispose() => game?.Dispose();

    private GameHarness Game => game!;

    private DebugManager Panel => GameController.DebugManager;

    private GameModel Model => GameController.Model;

    /// <summary>
    /// The order matters: the scripted input is attached before the start scene loads, and
    /// GameController is read only after the game scene has become active. The second wait checks
    /// Instance for null before it looks at Model, because the scene can be active before the
    /// controller is there.
    /// </summary>
    private GameHarness Start(bool development = true, string? preferencesJson = null)
    {
        game = new GameHarness(development, preferencesJson);
        game.Runtime.Input.Source = input;
        game.LoadStartScene();
        Assert.True(game.StepUntil(() => game.Runtime.Scenes.ActiveScene.Name == GameScene.Name, 10), "the start-up never finished");
        Assert.True(game.StepUntil(() => GameController.Instance != null && Model.State == GameState.INTRO, 5), "no intro");
        return game;
    }

    private void Tap(GameObject go)
    {
        input.Tap(PointOn(Game.Runtime, go));
        Game.Step();
    }

    /// <summary>
    /// Single makes a missing caption, or one used by two entries, fail the test here instead of
    /// tapping the wrong row.
    /// </summary>
    private GameObject Entry(string text) => Panel.items.Single(i => TextOf(i) == text);

    /// <summary>
    /// Inactive children are searched too, because in a release build the button exists but is not
    /// active.
    /// </summary>
    private GameObject Bug => Panel.openButton!.GetComponentInChildren<Button>(includeInactive: true)!.GameObject;

    /// <summary>
    /// GameStart is called only once the figure is walking, and the assert confirms that the call
    /// moved the model on to RUNNING.
    /// </summary>
    private void ToRunning()
    {
        var character = (Velmora.Vortley.Character)GameController.Game!.Character!;
        Assert.True(Game.StepUntil(() => character.State == Velmora.Vortley.Character.PlayerState.WALKING, 6), "never stood up");
        GameController.Instance!.GameStart();
        Assert.Equal(GameState.RUNNING, Model.State);
    }

    private T? Dialog<T>() where T : DialogBase => GameController.DialogView.GetDialog<T>();

    [Theory]
    [InlineData("Win")]
    [InlineData("Lose")]
    [InlineData("Collect Point")]
    [InlineData("Collect All Points")]
    [InlineData("+1")]
    [InlineData("-10")]
    public void The_standard_buttons_act_on_the_running_level(string button)
    {
        Start();
        // Starting from 5 makes the change visible and tests the lower bound: 5 - 10 would be -5,
        // but the level must end at 1.
        if (button == "-10")
        {
            Model.SetLevel(5, false, GameModel.LevelChangeData.NONE);
            Game.Step();
        }
        // Points are collected in a running level, while the other buttons are pressed during the
        // intro.
        if (button.StartsWith("Collect", StringComparison.Ordinal))
            ToRunning();
        // Read after the jump to level 5, so the "+1" and "-10" cases compare with the level in
        // force when the button is tapped.
        int level = Game.Model.Level;

        // A development build opens the panel at the start; the bug closes and reopens it.
        Assert.True(Panel.IsOpen);
        Tap(Bug);
        Assert.False(Panel.IsOpen);
        Tap(Bug);
        Assert.True(Panel.IsOpen);
        Tap(Entry(button));

        switch (button)
        {
            case "Win":
            case "Lose":
                var result = button == "Win" ? GameEndResult.WIN : GameEndResult.LOSE;
                Assert.Contains("#GameEnd# END GAME: " + result, Game.Log.AllMessages);
                Assert.Equal(GameState.ENDED, Model.State);
                Assert.True(Game.StepUntil(() => GameController.DialogView.HasDialogs, 4), "no end dialog");
                Assert.NotNull(result == GameEndResult.WIN ? Dialog<DialogLevelWin>() : Dialog<DialogLevelLose>());
                // Ending a level, even with a win, leaves the level number as it was while the end
                // dialog is up.
                Assert.Equal(level, Game.Model.Level);
                break;
            case "Collect Point":
                Assert.Equal(1, Model.ResPoints.AmountInt);
                Assert.Equal(GameState.RUNNING, Model.State);
                break;
            case "Collect All Points":
                Assert.Equal(Model.CurrentLevel!.Def.Score, Model.ResPoints.AmountInt);
                // Reaching the full score goes to OUTRO, not straight to ENDED as the Win button
                // does, though the result is already set.
                Assert.Equal(GameState.OUTRO, Model.State);
                Assert.Equal(GameEndResult.WIN, GameController.Instance!.EndResult);
                break;
            case "+1":
                Assert.Equal(level + 1, Game.Model.Level);
                Assert.Equal(level + 1, Model.CurrentLevel!.level);
                break;
            case "-10":
                Assert.Equal(5, level);
                Assert.Equal(1, Game.Model.Level);
                Assert.Equal(1, Model.CurrentLevel!.level);
                break;
        }
    }

    [Fact]
    public void The_data_source_switches_write_the_settings_to_the_preferences_at_once()
    {
        Start();
        var settings = Game.Model.Settings;
        var download = Entry("Download Levels");
        var selector = Entry("ABTest Selector");
        Assert.Equal(settings.UseDownload, download.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(settings.ABTestSelector, selector.GetComponent<Toggle>()!.IsOn);
        bool wasDownload = settings.UseDownload;
        bool wasSelector = settings.ABTestSelector;
        // Taken after start-up, so a later difference in the file comes from the two taps and not
        // from loading the game.
        string before = File.ReadAllText(Game.PreferencesPath);

        Tap(download);
        Tap(selector);

        Assert.Equal(!wasDownload, settings.UseDownload);
        Assert.Equal(!wasSelector, settings.ABTestSelector);
        Assert.NotEqual(before, File.ReadAllText(Game.PreferencesPath));
        // A second Settings object reads the same file afresh, which proves that the values
        // reached the disk and not just the object in memory.
        var reread = new Settings(() => new Engine.Storage.Preferences(Game.PreferencesPath, Game.Logger));
        reread.Load();
        Assert.Equal(!wasDownload, reread.UseDownload);
        Assert.Equal(!wasSelector, reread.ABTestSelector);
    }

    [Fact]
    public void An_open_panel_keeps_the_finger_off_the_game_and_a_closed_one_takes_nothing()
    {
        Start();
        var win = Entry("Win");
        // Measured once while the panel is open, so that the same screen point can be pressed with
        // the panel closed and again with it open.
        var where = PointOn(Game.Runtime, win);

        // Closed: the press reaches the open screen, where the figure is steered, and ends nothing.
        Tap(Bug);
        Assert.False(Panel.IsOpen);
        input.Tap(where);
        Game.Step();
        Assert.True(Game.Runtime.UI.PointerPressedOutsideUI);
        Assert.Equal(GameState.INTRO, Model.State);

        Tap(Bug);
        // Press and release are sent in separate frames so that the pointer's target can be
        // checked while the finger is still down.
        input.SetPointer(where, true);
        Game.Step();
        Assert.False(Game.Runtime.UI.PointerPressedOutsideUI);
        Assert.Same(win, Game.Runtime.UI.PointerOverObject);
        input.SetPointer(where, false);
        Game.Step();
        Assert.Equal(GameState.ENDED, Model.State);
    }

    [Fact]
    public void A_release_build_builds_the_entries_but_never_shows_them()
    {
        Start(development: false);
        Assert.Equal(12 + 2, Panel.items.Count); // the standard entries and the figure's states
        Assert.False(Panel.openButton!.ActiveInHierarchy);

        input.Tap(PointOn(Game.Runtime, Bug));
        Game.Step();
        // The handler is also called directly, past the inactive button, to show that the build
        // type itself keeps the panel shut.
        Panel.OnToggleClick();
        Game.Step();

        Assert.False(Panel.IsOpen);
        Assert.DoesNotContain(Game.Runtime.UI.Canvases, c => c == Panel.canvas);
        Assert.Equal(GameState.INTRO, Model.State);
    }
}

/*
 * Drives the game controller through a run by calling its transition methods directly, then reads
 * back the state, end result, level changes, log, dialogs and sounds. Each test gets its own game
 * from Started, which steps until the static controller instance belongs to that game's runtime;
 * tests that need play under way call RunToRunning next. The tests step the harness to let waits
 * pass and compare recorded game times with the expected ones, leaving a few frames of slack.
 * Controller and model are reached through statics, so the class sits in the "Game" collection,
 * whose tests xunit runs one after another.
 */
using Engine.Audio;
using Velmora.Vortley;

namespace Vortley.Tests.Gameplay;

[Collection("Game")]
public class GameControllerTests
{
    /// <summary>A started game: content loaded and the game scene's controller initialised on level 1.</summary>
    private static GameHarness Started()
    {
        var game = new GameHarness();
        game.LoadStartScene();
        // A non-null instance alone would not prove that it belongs to this game, because the
        // field is static; comparing runtimes does. StepUntil gives up at its limit of 5 and the
        // assertion then fails.
        Assert.True(game.StepUntil(() => GameController.Instance?.Runtime == game.Runtime, 5));
        return game;
    }

    /// <summary>
    /// Not null only once Started has returned, since that is where the wait for the instance
    /// happens.
    /// </summary>
    private static GameController Controller => GameController.Instance!;

    /// <summary>
    /// Needs a run in READY_TO_INTRO. The order matters: each call is ignored unless the run is in
    /// the state it leaves, so swapping two of them would leave the run short of RUNNING.
    /// </summary>
    private static void RunToRunning()
    {
        Controller.GameIntroStarted();
        Controller.GameIntroEnded();
        Controller.GameStart();
    }

    [Fact]
    public void Init_builds_the_first_run_which_waits_for_the_intro()
    {
        using var game = Started();

        Assert.Equal(GameState.READY_TO_INTRO, GameController.Model.State);
        Assert.True(GameController.Model.IsPaused);
        Assert.NotNull(GameController.Game);
        Assert.Equal(1, GameController.Model.CurrentLevel!.level);
    }

    [Fact]
    public void Transitions_happen_only_from_the_state_they_leave()
    {
        using var game = Started();
        var states = new List<GameState>();
        // Added after Started, so the list holds only what the six calls below cause. An ignored
        // call must add nothing, which is why three entries are expected.
        GameController.Model.OnGameStateChanged.AddListener(states.Add);

        Controller.GameStart();            // not ready yet: ignored
        Controller.GameIntroEnded();       // ignored
        Controller.GameIntroStarted();
        Controller.GameIntroStarted();     // already in the intro: ignored
        Controller.GameIntroEnded();
        Controller.GameStart();

        Assert.Equal([GameState.INTRO, GameState.READY_TO_START, GameState.RUNNING], states);
        Assert.False(GameController.Model.IsPaused);
        Assert.Contains("Game Start", game.Log.AllMessages);
    }

    [Fact]
    public void The_last_star_decides_the_win_at_once_and_later_stars_change_nothing()
    {
        using var game = Started();
        RunToRunning();
        int score = GameController.Model.CurrentLevel!.Def.Score;

        // Exactly Score calls, so the last one reaches the goal. No frame is stepped before the
        // assertions, which is what proves that the win is decided inside that call.
        for (int i = 0; i < score; i++)
            Controller.Score(default);
        Assert.Equal(GameState.OUTRO, GameController.Model.State);
        Assert.Equal(GameEndResult.WIN, Controller.EndResult);

        // The run is already in OUTRO: one more star must not lift the counter above the score,
        // and a late LOSE must not replace the WIN.
        Controller.Score(default);
        Controller.GameOutroStarted(GameEndResult.LOSE);
        Assert.Equal(score, GameController.Model.ResPoints.AmountInt);
        Assert.Equal(GameEndResult.WIN, Controller.EndResult);
    }

    /// <summary>
    /// Each row gives a result, the seconds waited before its dialog or level change, and the level
    /// that follows level 1. WIN and ERROR go on to level 2; the others play level 1 again.
    /// </summary>
    [Theory]
    [InlineData(GameEndResult.WIN, 3.0f, 2)]
    [InlineData(GameEndResult.LOSE, 2.0f, 1)]
    [InlineData(GameEndResult.RESTART, 1.0f, 1)]
    [InlineData(GameEndResult.ERROR, 0f, 2)]
    [InlineData(GameEndResult.NONE, 0f, 1)]
    public void The_end_routine_changes_the_level_after_its_waits_and_its_dialog(GameEndResult result, float wait, int nextLevel)
    {
        using var game = Started();
        RunToRunning();
        var changes = new List<(int Level, GameModel.LevelChangeData Data, float Time)>();
        // Takes the game time inside the callback, so it is the moment of the change and not of
        // the later assertions.
        GameController.Model.OnLevelChanged.AddListener((level, _, data) => changes.Add((level.level, data, game.Time)));
        var view = GameController.DialogView;
        // Minus one means not shown yet. The listener tests for it so that only the first update
        // with a dialog open sets the time.
        float shownAt = -1;
        view.OnDialogUpdate.AddListener(() =>
        {
            if (view.HasDialogs && shownAt < 0)
                shownAt = game.Time;
        });
        float start = game.Time;

        Controller.GameEnded(result);
        Assert.Contains("#GameEnd# END GAME: " + result, game.Log.AllMessages);
        // Half a second past the wait, so that by now the dialog is open or, for a result without
        // one, the level has changed.
        game.StepSeconds(wait + 0.5f);
        float? closedAt = CloseEndDialog(game, result);

        // Single also proves that the level changed just once. The range checks below compare its
        // time with the wait or with the closing of the dialog.
        var (level, data, at) = Assert.Single(changes);
        Assert.Equal(nextLevel, level);
        Assert.Equal(result == GameEndResult.ERROR ? GameModel.LevelChangeData.ERROR : GameModel.LevelChangeData.NONE, data);
        if (closedAt is { } closed)
        {
            // A win or a loss shows its dialog after the waits, and the level changes once it is closed.
            Assert.InRange(shownAt - start, wait - 0.001f, wait + 3 * GameHarness.Frame);
            Assert.InRange(at, closed, closed + 3 * GameHarness.Frame);
        }
        else
        {
            // Without a dialog the change follows the wait directly: RESTART must land between
            // 0.999 s and three frames past 1 s.
            Assert.InRange(at - start, wait - 0.001f, wait + 3 * GameHarness.Frame);
        }
        // The next run's character starts its drop on its first frame.
        Assert.Contains(GameController.Model.State, (GameState[])[GameState.READY_TO_INTRO, GameState.INTRO]);
        Assert.Equal(GameEndResult.NONE, Controller.EndResult);
    }

    /// <summary>
    /// After a win or a loss the routine waits for its dialog: checks the level waits too, then
    /// closes the dialog as the player would and returns when. Nothing for other results.
    /// </summary>
    private static float? CloseEndDialog(GameHarness game, GameEndResult result)
    {
        var view = GameController.DialogView;
        if (result is not (GameEndResult.WIN or GameEndResult.LOSE))
        {
            Assert.False(view.HasDialogs);
            return null;
        }
        var dialog = Assert.Single(view.ActiveDialogs);
        Assert.IsType(result == GameEndResult.WIN ? typeof(DialogLevelWin) : typeof(DialogLevelLose), dialog);
        // Leaves the dialog open for a full second. If the level changed meanwhile, the caller's
        // range check would fail, because it wants the change no earlier than the closing time
        // returned here.
        game.StepSeconds(1f);
        Assert.Same(dialog, Assert.Single(view.ActiveDialogs));
        // Read before Hide, so it is the earliest time at which the change may come. The two steps
        // after it let the routine go on.
        float closedAt = game.Time;
        dialog.Hide();
        game.Step(2);
        return closedAt;
    }

    [Fact]
    public void A_win_shows_three_stars_800_coins_and_the_chest()
    {
        using var game = Started();
        RunToRunning();

        // Ends the run directly, with no star collected, so the three stars and 800 coins expected
        // below do not depend on the counter.
        Controller.GameEnded(GameEndResult.WIN);
        // Just past the three seconds a win waits before its dialog.
        game.StepSeconds(3.1f);

        var dialog = Assert.IsType<DialogLevelWin>(Assert.Single(GameController.DialogView.ActiveDialogs));
        Assert.Equal([true, true, true], dialog.stars.Select(s => s.Star.IsOn));
        Assert.Equal("800", dialog.coinsText.Value);
        Assert.True(dialog.chest.ActiveSelf);
    }

    [Fact]
    public void A_win_plays_the_jingle_a_second_after_the_end()
    {
        using var game = Started();
        RunToRunning();
        var audio = (RecordingAudioBackend)game.Runtime.Audio;
        // Drops the sounds recorded so far, so that Single below counts only what plays after the
        // end.
        audio.Clear();
        float start = game.Time;

        Controller.GameEnded(GameEndResult.WIN);
        game.StepSeconds(1.5f);

        var jingle = Assert.Single(audio.Events, e => e.Call == AudioCall.Play && e.Clip == "win");
        // The lower bound allows a millisecond of rounding, the upper one two frames, since the
        // sound can only start on a frame.
        Assert.InRange(jingle.Time - start, 1.0 - 1e-3, 1.0 + 2 * GameHarness.Frame);
    }

    [Fact]
    public void A_second_end_restarts_the_routine_from_the_top()
    {
        using var game = Started();
        RunToRunning();
        int changes = 0;
        GameController.Model.OnLevelChanged.AddListener((_, _, _) => changes++);

        // The first routine would be done 2 s from here. Ending again at 1.5 s moves that to 3.5
        // s, so at 3 s nothing has happened yet, and at 4 s the dialog is up.
        Controller.GameEnded(GameEndResult.LOSE);
        game.StepSeconds(1.5f);
        Controller.GameEnded(GameEndResult.LOSE);
        game.StepSeconds(1.5f);
        Assert.Equal(0, changes); // the second routine waits its full two seconds
        Assert.False(GameController.DialogView.HasDialogs);
        game.StepSeconds(1f);
        var dialog = Assert.IsType<DialogLevelLose>(Assert.Single(GameController.DialogView.ActiveDialogs));
        dialog.Hide();
        game.Step(2);
        // One change in all: the interrupted routine must not add its own.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void TryGameEnd_ends_a_running_run_only_with_a_result()
    {
        using var game = Started();
        Assert.False(Controller.TryGameEnd(GameEndResult.WIN)); // not running yet
        RunToRunning();
        // The refusal must leave the run going, or the RESTART on the next line could not succeed.
        Assert.False(Controller.TryGameEnd(GameEndResult.NONE));
        Assert.True(Controller.TryGameEnd(GameEndResult.RESTART));
        Assert.Equal(GameState.ENDED, GameController.Model.State);
    }
}

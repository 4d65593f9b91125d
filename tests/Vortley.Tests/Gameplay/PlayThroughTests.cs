/*
 * Runs the game frame by frame and checks the course of a level: the intro, the win or loss, the
 * timed end dialog and the saved level. Session owns the harness, the scripted input and the
 * scripted player, and stamps state changes with game time so that later checks can measure the
 * gaps between them. The two full runs use Session and go on until a dialog button has been
 * clicked. The knock-over test uses CharacterRun instead, which lets it put the figure at a chosen
 * distance and in a chosen state.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Input;
using Engine.UI;
using Velmora;
using Velmora.GameCore;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.Gameplay;

using PlayerState = Velmora.Vortley.Character.PlayerState;

/// <summary>Whole level runs from a fresh start, played through the pointer only, on the game's own clock.</summary>
[Collection("Game")]
public class PlayThroughTests
{
    private const float Frame = GameHarness.Frame;

    /// <summary>A fresh game with a scripted finger; the state changes are timed from the first frame of the game scene.</summary>
    private sealed class Session : IDisposable
    {
        public readonly GameHarness Game = new();
        public readonly ScriptedInput Input = new();
        public readonly ScriptedPlayer Player;
        public readonly List<(GameState State, float Time)> States = [];

        public Session()
        {
            // The order matters: GameController.Model is reached only after the scene has come up,
            // so the listener goes on last. A state set before that is not in States and has to be
            // read from the model.
            Player = new ScriptedPlayer(Game.Runtime, Input);
            Game.LoadStartScene();
            Assert.True(Game.StepUntil(() => GameController.Instance?.Runtime == Game.Runtime, 10), "the game scene never came");
            GameController.Model.OnGameStateChanged.AddListener(s => States.Add((s, Game.Time)));
        }

        public GameModel Model => GameController.Model;

        public Velmora.Vortley.Character Character => (Velmora.Vortley.Character)GameController.Game!.Character!;

        /// <summary>
        /// Gives the first entry into the state and throws if it was not entered since the listener
        /// was added.
        /// </summary>
        public float At(GameState state) => States.First(s => s.State == state).Time;

        /// <summary>Steps frames, the player acting before each, until the condition holds.</summary>
        public void Play(Func<bool> until, float maxSeconds, string what)
        {
            float end = Game.Time + maxSeconds;
            // The condition is tested before the player acts, so the frame that fulfils it is the
            // last one stepped and Game.Time is the moment it came true.
            while (!until())
            {
                Assert.True(Game.Time < end, $"{what}: not within {maxSeconds} s (run {Model.State}, figure {Character.State})");
                Player.Act();
                Game.Step();
            }
        }

        /// <summary>Waits for the end dialog of type T to finish opening, then clicks its button with the pointer.</summary>
        /// <returns>The game time at which the dialog came up.</returns>
        public float CloseThrough<T>(Func<T, ButtonBase> button, float maxSeconds) where T : DialogBase
        {
            T? dialog = null;
            // The lambda keeps the dialog it finds, so the later steps work on that same instance.
            Assert.True(Game.StepUntil(() => (dialog = Open<T>()) != null, maxSeconds), typeof(T).Name + " never opened");
            float openedAt = Game.Time;
            // The click waits for OPEN, since the dialog is already listed as active while it is
            // still opening.
            Assert.True(Game.StepUntil(() => dialog!.State == DialogState.OPEN, 3), typeof(T).Name + " never finished opening");
            var rect = UiSpace.RectToScreen(button(dialog!).rectTransform!);
            // The tap goes to the middle of the button in screen pixels, so it passes through the
            // pointer input like a real one. A single frame must then be enough to close the
            // dialog.
            Input.Tap(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
            Game.Step();
            Assert.Equal(DialogState.CLOSED, dialog!.State);
            return openedAt;
        }

        private static T? Open<T>() where T : DialogBase =>
            GameController.DialogView.ActiveDialogs.OfType<T>().FirstOrDefault();

        public int SavedLevel()
        {
            // The save is JSON within JSON: the preferences hold a string under "save", which has
            // to be parsed again to reach the level.
            var root = JsonNode.Parse(File.ReadAllText(Game.PreferencesPath))!.AsObject();
            return JsonNode.Parse(root["save"]!.GetValue<string>())!["level"]!.GetValue<int>();
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_player_collects_level_ones_stars_dances_and_the_win_dialog_leads_to_level_2()
    {
        using var s = new Session();
        // Init built the run: on the frame the scene arrived it already waits for the intro.
        Assert.Equal(GameState.READY_TO_INTRO, s.Model.State);
        Assert.Equal(PlayerState.NONE, s.Character.State);
        // Kept now because CurrentLevel moves on to level 2 once the win dialog is closed.
        var level = s.Model.CurrentLevel!.Def;
        Assert.Equal(1, s.Model.CurrentLevel.level);

        s.Play(() => s.Character.State == PlayerState.INTRO_STANDING_UP, 3, "the drop");
        // The drop lasts 1.5 s from INTRO. The window allows one frame early and two late, as a
        // change can be seen only on whole frames.
        Assert.InRange(s.Game.Time - s.At(GameState.INTRO), 1.5f - Frame, 1.5f + 2 * Frame);
        Assert.Equal(0, s.Character.Transform.Position.Y);

        s.Play(() => s.Model.State == GameState.OUTRO, 40, "the win");
        Assert.Equal(GameEndResult.WIN, GameController.Instance!.EndResult);
        // The points must match the level's score exactly: a star too many fails as well as one
        // too few.
        Assert.Equal(level.Score, s.Model.ResPoints.AmountInt);
        Assert.Equal(0, s.Player.Stumbles);
        Assert.Equal(PlayerState.OUTRO_DIVING, s.Character.State);
        float won = s.Game.Time;

        // The dance lasts 3 s; the win dialog comes 1 + 2 s after the run ends.
        s.Play(() => s.Model.State == GameState.ENDED, 4, "the end of the dance");
        Assert.InRange(s.Game.Time - won, 3f - Frame, 3f + 2 * Frame);
        Assert.Contains("#GameEnd# END GAME: WIN", s.Game.Log.AllMessages);
        float ended = s.Game.Time;
        // The wait is counted from ENDED, not from the win, so the dialog comes about 6 s after
        // the last star: 3 s of dance and 3 s of delay.
        float shown = s.CloseThrough<DialogLevelWin>(d => d.ButtonClaim, 4);
        Assert.InRange(shown - ended, 3f - Frame, 3f + 2 * Frame);

        // Closing the dialog has already built the next run, in the one frame CloseThrough steps
        // after the tap.
        Assert.Equal(2, s.Model.CurrentLevel!.level);
        Assert.Equal(GameState.READY_TO_INTRO, s.Model.State);
        Assert.Equal(2, s.SavedLevel());
    }

    [Fact]
    public void Standing_still_the_belt_carries_the_figure_into_the_hole_and_the_same_level_comes_again()
    {
        using var s = new Session();
        var level = s.Model.CurrentLevel!.Def;
        Assert.True(s.Game.StepUntil(() => s.Model.State == GameState.READY_TO_START, 5), "never stood up");
        // A touch starts the run; then hands off.
        s.Input.SetPointer(ScriptedPlayer.DefaultAnchor, true);
        // Two frames with the finger down let the run see the touch before it is lifted.
        s.Game.Step(2);
        s.Input.SetPointer(ScriptedPlayer.DefaultAnchor, false);
        Assert.Equal(GameState.RUNNING, s.Model.State);
        float started = s.Game.Time;

        // (DistanceStart - DistanceMin) ÷ belt speed, plus the belt's start-up.
        float expected = (level.DistanceStart - level.DistanceMin) / level.Speed;
        Assert.True(s.Game.StepUntil(() => s.Model.State == GameState.OUTRO, expected + level.SpeedTime + 2), "never fell in");
        // The lower bound is the trip at full belt speed. The upper one adds the whole start-up
        // time, more than a gradual start can cost, and half a second for the fall to be noticed.
        Assert.InRange(s.Game.Time - started, expected, expected + level.SpeedTime + 0.5f);
        Assert.Equal(GameEndResult.LOSE, GameController.Instance!.EndResult);
        Assert.Equal(PlayerState.OUTRO_FALLING, s.Character.State);
        Assert.True(s.Character.Distance <= level.DistanceMin);
        float fell = s.Game.Time;

        Assert.True(s.Game.StepUntil(() => s.Model.State == GameState.ENDED, 4), "the fall never ended");
        // ENDED must come from the body really dropping below the fallen height, not from the
        // distance alone.
        Assert.True(s.Character.Body.Position.Y < Velmora.Vortley.Character.FallenHeight);
        Assert.Contains("#GameEnd# END GAME: LOSE", s.Game.Log.AllMessages);
        Assert.DoesNotContain("#GameEnd# END GAME: WIN", s.Game.Log.AllMessages);
        Assert.True(s.Game.Time - fell < 3, $"the fall took {s.Game.Time - fell} s");
        float ended = s.Game.Time;

        // After a loss the dialog comes 2 s after ENDED, a second sooner than after a win.
        float shown = s.CloseThrough<DialogLevelLose>(d => d.ButtonRetry, 3);
        Assert.InRange(shown - ended, 2f - Frame, 2f + 2 * Frame);
        Assert.Equal(1, s.Model.CurrentLevel!.level);
        Assert.Equal(GameState.READY_TO_INTRO, s.Model.State);
        // The retry starts from no points, on the level that was lost, and the save must still
        // name that level.
        Assert.Equal(0, s.Model.ResPoints.AmountInt);
        Assert.Equal(1, s.SavedLevel());
    }

    [Theory]
    [InlineData(Settings.ControlStandUp.ON_DOUBLE_TAP, 9f, true)]
    [InlineData(Settings.ControlStandUp.ON_RELEASE, 9f, true)]
    [InlineData(Settings.ControlStandUp.ON_LOCATION, 5.8f, true)]
    [InlineData(Settings.ControlStandUp.DISABLED, 9f, false)]
    public void Knocked_over_the_player_gets_up_by_the_rule_in_force_and_keeps_off_the_rim(Settings.ControlStandUp rule, float distance, bool standsUp)
    {
        using var run = new Character.CharacterRun(s => s.controlStandUp = rule);
        run.ToRunning(beltSpeed: run.Level.Speed);
        // The hole is at the origin and the belt runs along Z, so a distance of 9 is the point z =
        // -9.
        run.Place(new Vector3(0, 0, -distance));
        var player = new ScriptedPlayer(run.Game.Runtime, run.Input);
        // Ten frames of normal play first, so the player is already steering when the figure is
        // knocked down.
        for (int i = 0; i < 10; i++)
        {
            player.Act();
            run.Game.Step();
        }
        run.ToCrawling();

        bool walked = false;
        float end = run.Game.Time + 6;
        // Stops at the first walking frame. Under DISABLED that never comes, so the player has to
        // keep the crawling figure off the rim for the whole 6 s.
        while (run.Game.Time < end && !walked)
        {
            player.Act();
            run.Game.Step();
            walked = run.State == PlayerState.WALKING;
        }

        Assert.Equal(standsUp, walked);
        Assert.Equal(GameState.RUNNING, run.GameState);
        Assert.True(run.Character.Distance > run.Level.DistanceMin + 0.5f, $"at {run.Character.Distance}");
        // Under these two rules the player itself must make the gesture, and once has to be
        // enough. The other rules are left out of the count.
        if (rule is Settings.ControlStandUp.ON_DOUBLE_TAP or Settings.ControlStandUp.ON_RELEASE)
            Assert.Equal(1, player.StandUps);
    }
}

using Engine.Input;
using Engine.Resources;
using Velmora.GameCore;
using Velmora.Vortley;

namespace Velmora.Autoplay;

/// <summary>How one attempt at a level ended.</summary>
/// <param name="Result">WIN, LOSE (the figure fell in) or NONE (time ran out).</param>
/// <param name="Seconds">Game time from the start of the run to its end.</param>
/// <param name="KnockDowns">Times the figure was knocked over.</param>
/// <param name="KnockDownsByPeople">Of those, the times a person did it.</param>
/// <param name="Stars">Stars collected.</param>
public readonly record struct LevelAttempt(GameEndResult Result, float Seconds, int KnockDowns, int KnockDownsByPeople, int Stars);

/// <summary>The scripted player's attempts at a level, each on a fresh game, replayable by seed.</summary>
public static class LevelAttempts
{
    /// <summary>Game time an attempt may run before it counts as not won.</summary>
    public const float AttemptSeconds = 150f;

    /// <summary>A game past its start-up, on level 1 in READY_TO_INTRO.</summary>
    /// <param name="sheets">A designer's sheets, asked for before the built-in ones.</param>
    public static AutoplayGame Started(int? seed = null, ITextResourceProvider? sheets = null)
    {
        var game = new AutoplayGame(seed, sheets);
        try
        {
            game.LoadStartScene();
            if (!game.StepUntil(() => GameController.Instance?.Runtime == game.Runtime && GameController.Model.State == GameState.READY_TO_INTRO, 10))
                throw new InvalidOperationException("The game never started.");
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>The levels the started game has.</summary>
    public static int LevelCount => Controller.Model?.Levels.Defs.Count ?? 0;

    /// <summary>One attempt at <paramref name="level"/> on a started game, from the drop to the decided run.</summary>
    /// <param name="decideEvery">Frames between the player's looks at the belt.</param>
    /// <param name="mindsProps">False: a player blind to the props.</param>
    /// <param name="afterFrame">Sees every frame of the attempt, for tracing.</param>
    public static LevelAttempt Play(AutoplayGame game, int level, int seed, int decideEvery = 1, bool mindsProps = true,
        Action<ScriptedPlayer>? afterFrame = null)
    {
        if (GameController.Model.CurrentLevel!.level != level)
            GameController.Model.SetLevel(level, true, GameModel.LevelChangeData.NONE);
        var player = new ScriptedPlayer(game.Runtime, new ScriptedInput(), seed, decideEvery: decideEvery, mindsProps: mindsProps);
        float? started = null;
        float attemptStart = game.Time;
        while (true)
        {
            var state = GameController.Model.State;
            if (state == GameState.RUNNING && started == null)
                started = game.Time;
            if (state == GameState.OUTRO)
                break;
            if (started != null && game.Time - started > AttemptSeconds)
                return new LevelAttempt(GameEndResult.NONE, AttemptSeconds, player.Stumbles, player.StumblesByPeople, GameController.Model.ResPoints.AmountInt);
            // Counted from this attempt's own start: one game may play level after level.
            if (started == null && game.Time - attemptStart > 30)
                throw new InvalidOperationException($"Level {level} never started.");
            player.Act();
            game.Step();
            afterFrame?.Invoke(player);
        }
        return new LevelAttempt(GameController.Instance!.EndResult, game.Time - started!.Value, player.Stumbles, player.StumblesByPeople,
            GameController.Model.ResPoints.AmountInt);
    }
}

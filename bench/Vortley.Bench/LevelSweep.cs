using System.Diagnostics;
using Engine.Input;
using Velmora.GameCore;
using Velmora.Vortley;
using Vortley.Tests;
using Vortley.Tests.Gameplay;

namespace Vortley.Bench;

/// <summary>
/// Plays every level of the built-in levels sheet headless with the scripted player, several
/// attempts each, and prints per level how often it was won, how long a win took in game time and
/// how often the figure stumbled (and how often of those a person knocked it over) or fell in. Arguments: attempts (5), first level (1), last level (all),
/// frames between the player's decisions (1), "careless" for a player blind to the props.
/// </summary>
public static class LevelSweep
{
    /// <summary>Game time an attempt may run before it counts as not won.</summary>
    public const float AttemptSeconds = 150f;

    // SWEEP_TRACE=1 prints each attempt's figure, drag and star four times a second.
    private static readonly bool Trace = Environment.GetEnvironmentVariable("SWEEP_TRACE") == "1";

    public readonly record struct Attempt(GameEndResult Result, float Seconds, int Stumbles, int StumblesByPeople, int Stars);

    public static void Run(TextWriter output) => Run(output, Environment.GetCommandLineArgs().Skip(2).ToArray());

    public static void Run(TextWriter output, string[] args)
    {
        int attempts = args.Length > 0 ? int.Parse(args[0]) : 5;
        int first = args.Length > 1 ? int.Parse(args[1]) : 1;
        int last = args.Length > 2 ? int.Parse(args[2]) : int.MaxValue;
        // Frames between the player's decisions: at once, or a relaxed quarter second.
        int decideEvery = args.Length > 3 ? int.Parse(args[3]) : 1;
        // "careless": walks straight through the props, to see how hard they hit.
        bool mindsProps = !(args.Length > 4 && args[4] == "careless");
        var clock = Stopwatch.StartNew();

        output.WriteLine($"deciding every {decideEvery} frame(s){(mindsProps ? "" : ", blind to the props")}");
        output.WriteLine("level  title               belt  walk/belt crawl/belt score  wins   win s  stumbles  by people  falls");
        int levels;
        using (var probe = Started())
            levels = probe.Model.Levels.Defs.Count;
        last = Math.Min(last, levels);
        for (int level = first; level <= last; level++)
        {
            var results = new List<Attempt>();
            LevelDef? def = null;
            CharacterDef? character = null;
            for (int seed = 0; seed < attempts; seed++)
            {
                using var game = Started(seed);
                results.Add(Play(game, level, seed, decideEvery, mindsProps, Trace ? output : null));
                def = GameController.Model.CurrentLevel!.Def;
                character = game.Model.Characters.GetCharacter(def.Character);
            }
            var wins = results.Where(r => r.Result == GameEndResult.WIN).ToList();
            float walk = character?.SpeedWalk.vertical ?? 0;
            float crawl = character?.SpeedCrawl.vertical ?? 0;
            output.WriteLine(
                $"{level,5}  {Trim(def!.Title, 18),-18} {def.Speed,5:0.00} {walk / def.Speed,9:0.0} {crawl / def.Speed,10:0.00} {def.Score,5}  "
                + $"{wins.Count,2}/{attempts,-2} {(wins.Count > 0 ? wins.Average(w => w.Seconds) : float.NaN),6:0.0}  "
                + $"{results.Average(r => r.Stumbles),8:0.0}  {results.Average(r => r.StumblesByPeople),9:0.0}  {results.Count(r => r.Result == GameEndResult.LOSE),5}");
        }
        output.WriteLine($"({clock.Elapsed.TotalSeconds:0} s)");
    }

    /// <summary>A game past its start-up, on level 1 in READY_TO_INTRO; a seed makes its random draws replay.</summary>
    public static GameHarness Started(int? seed = null)
    {
        var game = new GameHarness(seed: seed);
        game.LoadStartScene();
        if (!game.StepUntil(() => GameController.Instance?.Runtime == game.Runtime && GameController.Model.State == GameState.READY_TO_INTRO, 10))
            throw new InvalidOperationException("The game never started.");
        return game;
    }

    /// <summary>One attempt at <paramref name="level"/>, from the drop to the decided run.</summary>
    public static Attempt Play(GameHarness game, int level, int seed, int decideEvery = 1, bool mindsProps = true, TextWriter? trace = null)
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
                return new Attempt(GameEndResult.NONE, AttemptSeconds, player.Stumbles, player.StumblesByPeople, GameController.Model.ResPoints.AmountInt);
            if (started == null && game.Time - attemptStart > 30)
                throw new InvalidOperationException($"Level {level} never started.");
            player.Act();
            game.Step();
            if (trace != null && game.Runtime.Clock.FrameCount % 15 == 0)
            {
                var c = (Velmora.Vortley.Character)GameController.Game!.Character!;
                var star = GameController.Game.Points.Items?.OfType<ObstaclePoint>().FirstOrDefault();
                var holder = GameController.Game.Spawner!.obstacleHolder!;
                var near = Enumerable.Range(0, holder.ChildCount).Select(holder.GetChild).Where(t => t.GameObject.ActiveInHierarchy)
                    .OrderBy(t => System.Numerics.Vector3.Distance(t.Position, c.Transform.Position)).FirstOrDefault();
                trace.WriteLine($"{game.Time,6:0.00} {state} {c.State} pos {c.Transform.Position:0.00} drag {player.Drag:0.00} star {star?.Model.Position:0.00} pts {GameController.Model.ResPoints.AmountInt} near {near?.Position:0.00}");
            }
        }
        return new Attempt(GameController.Instance!.EndResult, game.Time - started!.Value, player.Stumbles, player.StumblesByPeople, GameController.Model.ResPoints.AmountInt);
    }

    private static string Trim(string? text, int length) => text == null ? "" : text.Length <= length ? text : text[..length];
}

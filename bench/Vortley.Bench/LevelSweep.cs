using System.Diagnostics;
using Velmora.Autoplay;
using Velmora.GameCore;
using Velmora.Vortley;
using Vortley.Bench.Report;

namespace Vortley.Bench;

/// <summary>
/// Plays every level of the built-in levels sheet headless with the scripted player, several
/// attempts each, and prints per level how often it was won, how long a win took in game time and
/// how often the figure stumbled (and how often of those a person knocked it over) or fell in. Arguments: attempts (5), first level (1), last level (all),
/// frames between the player's decisions (1), "careless" for a player blind to the props.
/// </summary>
public static class LevelSweep
{
    // SWEEP_TRACE=1 prints each attempt's figure, drag and star four times a second.
    private static readonly bool Trace = Environment.GetEnvironmentVariable("SWEEP_TRACE") == "1";

    public static void Run(TextWriter output) => Run(output, Environment.GetCommandLineArgs().Skip(2).ToArray());

    /// <summary>The sweep; its figures are each level's wins, with the mean win time beside them.</summary>
    public static IReadOnlyList<BenchFigure> Run(TextWriter output, string[] args)
    {
        int attempts = args.Length > 0 ? int.Parse(args[0]) : 5;
        int first = args.Length > 1 ? int.Parse(args[1]) : 1;
        int last = args.Length > 2 ? int.Parse(args[2]) : int.MaxValue;
        // Frames between the player's decisions: at once, or a relaxed quarter second.
        int decideEvery = args.Length > 3 ? int.Parse(args[3]) : 1;
        // "careless": walks straight through the props, to see how hard they hit.
        bool mindsProps = !(args.Length > 4 && args[4] == "careless");
        var clock = Stopwatch.StartNew();
        var figures = new List<BenchFigure>();

        output.WriteLine($"deciding every {decideEvery} frame(s){(mindsProps ? "" : ", blind to the props")}");
        output.WriteLine("level  title               belt  walk/belt crawl/belt score  wins   win s  stumbles  by people  falls");
        int levels;
        using (LevelAttempts.Started())
            levels = LevelAttempts.LevelCount;
        last = Math.Min(last, levels);
        for (int level = first; level <= last; level++)
        {
            var results = new List<LevelAttempt>();
            LevelDef? def = null;
            CharacterDef? character = null;
            for (int seed = 0; seed < attempts; seed++)
            {
                using var game = LevelAttempts.Started(seed);
                results.Add(LevelAttempts.Play(game, level, seed, decideEvery, mindsProps, Trace ? Tracer(game, output) : null));
                def = GameController.Model.CurrentLevel!.Def;
                character = Controller.Model!.Characters.GetCharacter(def.Character);
            }
            var wins = results.Where(r => r.Result == GameEndResult.WIN).ToList();
            float walk = character?.SpeedWalk.vertical ?? 0;
            float crawl = character?.SpeedCrawl.vertical ?? 0;
            output.WriteLine(
                $"{level,5}  {Trim(def!.Title, 18),-18} {def.Speed,5:0.00} {walk / def.Speed,9:0.0} {crawl / def.Speed,10:0.00} {def.Score,5}  "
                + $"{wins.Count,2}/{attempts,-2} {(wins.Count > 0 ? wins.Average(w => w.Seconds) : float.NaN),6:0.0}  "
                + $"{results.Average(r => r.KnockDowns),8:0.0}  {results.Average(r => r.KnockDownsByPeople),9:0.0}  {results.Count(r => r.Result == GameEndResult.LOSE),5}");
            string winTime = wins.Count > 0 ? $", a win in {wins.Average(w => w.Seconds):0.0} s" : "";
            figures.Add(new($"level {level}: wins", wins.Count, "", $"of {attempts}{winTime}, {results.Average(r => r.KnockDowns):0.0} stumbles"));
        }
        output.WriteLine($"({clock.Elapsed.TotalSeconds:0} s)");
        return figures;
    }

    /// <summary>Four lines a second of the figure, the drag, the star and the nearest prop.</summary>
    private static Action<ScriptedPlayer> Tracer(AutoplayGame game, TextWriter trace) => player =>
    {
        if (game.Runtime.Clock.FrameCount % 15 != 0)
            return;
        var c = (Velmora.Vortley.Character)GameController.Game!.Character!;
        var star = GameController.Game.Points.Items?.OfType<ObstaclePoint>().FirstOrDefault();
        var holder = GameController.Game.Spawner!.obstacleHolder!;
        var near = Enumerable.Range(0, holder.ChildCount).Select(holder.GetChild).Where(t => t.GameObject.ActiveInHierarchy)
            .OrderBy(t => System.Numerics.Vector3.Distance(t.Position, c.Transform.Position)).FirstOrDefault();
        trace.WriteLine($"{game.Time,6:0.00} {GameController.Model.State} {c.State} pos {c.Transform.Position:0.00} drag {player.Drag:0.00} star {star?.Model.Position:0.00} pts {GameController.Model.ResPoints.AmountInt} near {near?.Position:0.00}");
    };

    private static string Trim(string? text, int length) => text == null ? "" : text.Length <= length ? text : text[..length];
}

using System.Globalization;
using System.Text.RegularExpressions;
using Vortley.Bench.Report;

namespace Vortley.Bench;

/// <summary>
/// "fps-against" mode: the "fps" mode of this build and of another build's bench, run in turns so
/// that both see the same machine (a shared machine's speed drifts by a third within minutes), and
/// the ratios of their medians. Arguments: the other bench's Vortley.Bench.dll, rounds (3), seconds
/// per run (10), the other build's multisampling (on: the old build always asked for 4x; off
/// leaves it out of the comparison, so only the drawing differs).
/// </summary>
public static partial class FpsSideBySide
{
    public static void Run(TextWriter output) => Run(output, Environment.GetCommandLineArgs().Skip(2).ToArray());

    public static void Run(TextWriter output, string[] args)
    {
        if (args.Length == 0 || !File.Exists(args[0]))
        {
            output.WriteLine("usage: fps-against OTHER/Vortley.Bench.dll [rounds] [seconds] [other's multisampling: on|off]");
            return;
        }
        var other = Path.GetFullPath(args[0]);
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        string seconds = args.Length > 2 ? args[2] : "10";
        string otherMsaa = args.Length > 3 ? args[3] : "on";
        string level = TextOnlyMode.FpsLevel.ToString(CultureInfo.InvariantCulture);
        var ours = new List<(double Step, double Fps)>();
        var theirs = new List<(double Step, double Fps)>();
        for (int round = 1; round <= rounds; round++)
        {
            var them = Figures(ChildProcess.Run("dotnet", [other, "fps", level, seconds, otherMsaa], Environment.CurrentDirectory).Lines);
            var us = Figures(ChildProcess.RunBench(["fps", level, seconds, "auto"], Environment.CurrentDirectory).Lines);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round} (other's multisampling {otherMsaa}): other Step {them.Step:F2} ms, {them.Fps:F1} FPS; this Step {us.Step:F2} ms, {us.Fps:F1} FPS"));
            if (double.IsNaN(them.Step) || double.IsNaN(us.Step))
                continue;
            theirs.Add(them);
            ours.Add(us);
        }
        if (ours.Count == 0)
        {
            output.WriteLine("no round gave figures from both builds (is there a display?)");
            return;
        }
        double stepRatio = Median(ours.Select(f => f.Step)) / Median(theirs.Select(f => f.Step));
        double fpsRatio = Median(ours.Select(f => f.Fps)) / Median(theirs.Select(f => f.Fps));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"medians over {ours.Count} rounds: Step {Median(ours.Select(f => f.Step)):F2} ms against {Median(theirs.Select(f => f.Step)):F2} ms ({stepRatio:F2}x, target at most 0.5x); " +
            $"uncapped {Median(ours.Select(f => f.Fps)):F1} FPS against {Median(theirs.Select(f => f.Fps)):F1} FPS ({fpsRatio:F2}x, target at least 1.6x)"));
    }

    private static (double Step, double Fps) Figures(IReadOnlyList<string> lines)
    {
        double step = double.NaN, fps = double.NaN;
        foreach (var line in lines)
        {
            if (StepLine().Match(line) is { Success: true } s)
                step = double.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture);
            if (FpsLine().Match(line) is { Success: true } f)
                fps = double.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        return (step, fps);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    [GeneratedRegex(@"^Step ms:\s+mean (\d+(?:\.\d+)?)")]
    private static partial Regex StepLine();

    [GeneratedRegex(@"^frame ms:.*\((\d+(?:\.\d+)?) FPS\)")]
    private static partial Regex FpsLine();
}

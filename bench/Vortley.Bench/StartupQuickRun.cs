/*
 * Measures how quickly the game starts by launching it repeatedly and reading timestamps from its
 * log. Run takes a given executable or publishes one into a scratch folder, then Measure makes one
 * uncounted launch followed by the counted ones. LaunchOnce gives each launch its own data folder,
 * RunGame collects the output, and Parse turns it into a Launch. Only complete launches enter the
 * closing median and best lines, which TextOnlyMode.ReadStartup reads back by their wording.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Vortley.Bench;

/// <summary>
/// Launches the game in a window several times (under a virtual display when there is none) and
/// reads its development timing lines: launch to the loading screen's first frame, the end of the
/// splash to the game scene's first frame, and the full collections of the run, after one launch
/// that is printed but not counted (it reads the files from disk). Arguments: runs (5),
/// seconds of game time per run (4), the executable. Without one it measures the build players get:
/// this tree published as the README publishes it, into a scratch folder removed afterwards.
/// </summary>
public static partial class StartupQuickRun
{
    /// <summary>
    /// These two only appear in the printed median line. The report judges by the 500 and 200
    /// written in TextOnlyMode.ReadStartup, so a new target must be set in both places.
    /// </summary>
    public const double FirstFrameTargetMs = 500;
    public const double PlayableTargetMs = 200;

    /// <summary>
    /// When Complete is false, PlayableMs is NaN, FirstFrameMs may be NaN and Gen2 may be -1, so
    /// check Complete before using the numbers. LastLine is filled in for complete launches too,
    /// but is printed only for incomplete ones.
    /// </summary>
    public readonly record struct Launch(double FirstFrameMs, double PlayableMs, int Gen2, bool Complete, string LastLine = "");

    public static void Run(TextWriter output) => Run(output, Environment.GetCommandLineArgs().Skip(2).ToArray());

    public static void Run(TextWriter output, string[] args)
    {
        // Missing arguments fall back to five runs of four seconds; text that is not a whole
        // number throws.
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        int seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
        // A given executable is measured as it stands, with nothing published and no repository
        // needed. Its path is made absolute against the current directory.
        if (args.Length > 2)
        {
            Measure(output, runs, seconds, Path.GetFullPath(args[2]), "the executable given");
            return;
        }
        var root = RepositoryRoot();
        if (root == null)
        {
            output.WriteLine("No repository above the bench to publish the game from: give the executable to launch.");
            return;
        }
        // The random part of the name keeps two benches running at once from sharing, and
        // deleting, each other's build.
        var scratch = Path.Combine(Path.GetTempPath(), "vortley-startup-build-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (Publish(output, root, scratch) is { } exe)
                Measure(output, runs, seconds, exe, "the published build");
        }
        finally
        {
            // Runs also when publishing or measuring throws. The folder may not exist if
            // publishing failed early, and deleting a missing folder would throw.
            if (Directory.Exists(scratch))
                Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>The README's publish command: one framework-dependent file, precompiled for this platform.</summary>
    public static string[] PublishArguments(string root, string folder) =>
    [
        "publish", Path.Combine(root, "src", "Vortley.Desktop"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier,
        "-p:PublishSingleFile=true", "--self-contained", "false", "-o", folder, "--nologo", "--verbosity", "quiet",
    ];

    private static string? Publish(TextWriter output, string root, string folder)
    {
        // Success needs both a zero exit code and the expected file, so a changed output name is
        // reported here and not as a failed launch later. On failure the build's lines are printed
        // and null tells Run to skip measuring.
        var (ok, lines) = Report.ChildProcess.Run("dotnet", PublishArguments(root, folder), root);
        var exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "Vortley.Desktop.exe" : "Vortley.Desktop");
        if (ok && File.Exists(exe))
            return exe;
        output.WriteLine("Publishing the game failed:");
        foreach (var line in lines)
            output.WriteLine("    " + line);
        return null;
    }

    private static void Measure(TextWriter output, int runs, int seconds, string exe, string which)
    {
        output.WriteLine($"startup: {runs} launches of {which}, {exe}");
        // The first launch after a build reads its files from disk; every later one, as a player's
        // launches but the first after installing, finds them in the system's file cache.
        var cold = LaunchOnce(exe, seconds);
        output.WriteLine(cold.Complete
            ? $"cold    first frame {cold.FirstFrameMs:0} ms, splash->playable {cold.PlayableMs:0} ms (the first launch, not counted)"
            : $"cold    (timing lines missing: {cold.LastLine})");
        output.WriteLine("run  first frame ms  splash->playable ms  gen2");
        var launches = new List<Launch>();
        for (int i = 0; i < runs; i++)
        {
            var launch = LaunchOnce(exe, seconds);
            launches.Add(launch);
            output.WriteLine(launch.Complete
                ? $"{i + 1,3}  {launch.FirstFrameMs,14:0}  {launch.PlayableMs,19:0}  {launch.Gen2,4}"
                : $"{i + 1,3}  (timing lines missing: {launch.LastLine})");
        }

        // Launches with missing timing lines are left out, so the median may rest on fewer than
        // the requested runs. With none complete no median line is printed, and the report shows
        // its figures as not measured.
        var complete = launches.Where(l => l.Complete).ToList();
        if (complete.Count == 0)
            return;
        // ReadStartup looks for the opening words "median" and "best" and for the labels before
        // each number, so rewording these lines would silently empty the report's figures.
        output.WriteLine($"median  first frame {Median(complete.Select(l => l.FirstFrameMs)):0} ms (target {FirstFrameTargetMs:0}), " +
                         $"splash->playable {Median(complete.Select(l => l.PlayableMs)):0} ms (target {PlayableTargetMs:0}), " +
                         $"gen2 per run {Median(complete.Select(l => (double)l.Gen2)):0} (target 0)");
        output.WriteLine($"best    first frame {complete.Min(l => l.FirstFrameMs):0} ms, splash->playable {complete.Min(l => l.PlayableMs):0} ms");
    }

    /// <summary>
    /// Each launch starts with a data folder of its own that is deleted afterwards, so nothing one
    /// run saves there can speed up or change the next.
    /// </summary>
    public static Launch LaunchOnce(string exe, int seconds)
    {
        var data = Path.Combine(Path.GetTempPath(), "vortley-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var lines = RunGame(exe, ["--dev", "--verbose", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data]);
            return Parse(lines);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Reads the timing lines of one run's log.</summary>
    public static Launch Parse(IReadOnlyList<string> lines)
    {
        // Null, or -1 for the collections, means that the line has not been seen, which keeps a
        // true count of zero apart from a missing one.
        double? first = null;
        TimeSpan? splashOver = null;
        TimeSpan? playable = null;
        int gen2 = -1;
        // The order of lines matters: a GameScene frame counts only after the splash has ended,
        // and only the first such frame is kept. For the other three values a later matching line
        // replaces an earlier one.
        foreach (var line in lines)
        {
            if (FirstFrame().Match(line) is { Success: true } f)
                first = double.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture);
            else if (line.Contains(Velmora.GameCore.Controller.SPLASH_OVER_LINE, StringComparison.Ordinal))
                splashOver = Stamp(line);
            else if (splashOver != null && playable == null && line.Contains("First frame of scene GameScene", StringComparison.Ordinal))
                playable = Stamp(line);
            else if (Collections().Match(line) is { Success: true } c)
                gen2 = int.Parse(c.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        bool complete = first != null && splashOver != null && playable != null && gen2 >= 0;
        // A run that did not finish says why: the window system's complaint, or the last line.
        var why = lines.LastOrDefault(l => l.Contains("GLFW", StringComparison.Ordinal) || l.Contains("[error]", StringComparison.Ordinal))
                  ?? (lines.Count > 0 ? lines[^1] : "(no output)");
        // The playable time is the difference of two log stamps: a splash over at 10:00:01.200 and
        // a scene frame at 10:00:01.350 give 150 ms. The first-frame time is the number the game
        // itself printed.
        return new Launch(first ?? double.NaN, complete ? (playable!.Value - splashOver!.Value).TotalMilliseconds : double.NaN, gen2, complete,
                          why);
    }

    /// <summary>
    /// Expects the line to begin with a twelve-character time such as 10:00:01.350. A shorter line
    /// or another format throws.
    /// </summary>
    private static TimeSpan Stamp(string line) =>
        TimeSpan.ParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);

    [GeneratedRegex(@"First frame drawn: (\d+) ms after launch")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"Collections: gen0 \d+, gen1 \d+, gen2 (\d+)")]
    private static partial Regex Collections();

    private static List<string> RunGame(string exe, string[] gameArgs)
    {
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // Without DISPLAY the program started is xvfb-run, and the game's path becomes its last
        // argument before the game's own. That order must hold, because what follows the path is
        // handed to the game.
        var start = new ProcessStartInfo(haveDisplay ? exe : "xvfb-run")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (!haveDisplay)
        {
            foreach (var a in (ReadOnlySpan<string>)["-a", "-s", "-screen 0 1280x1024x24", exe])
                start.ArgumentList.Add(a);
        }
        foreach (var a in gameArgs)
            start.ArgumentList.Add(a);
        var lines = new List<string>();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the game.");
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A game still running after 120 seconds is killed with its children, which matters under
        // xvfb-run, where the game is itself a child. The lines so far are returned and the exit
        // code is not looked at; Parse judges the run by its log alone.
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
            process.Kill(entireProcessTree: true);
        // Waits until both output streams have been read to the end, so the last timing lines are
        // in the list before it is returned.
        process.WaitForExit();
        return lines;
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vortley.slnx")))
                return dir.FullName;
        }
        // Null lets Run print a hint to pass an executable, where the report's own search throws.
        return null;
    }

    /// <summary>
    /// Needs at least one value, which Measure ensures by returning early. Five values give the
    /// third in order; four give the mean of the second and third.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}

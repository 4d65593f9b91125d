/*
 * Parses the program's arguments in two stages and hands a checked set of options to the caller's
 * run function. The parsers at the end judge one value by itself; ToOptions then judges how the
 * values go together and fills in paths and the build kind. Run drives both: it sets the writers,
 * parses, builds the options when the plain game is asked for, and invokes whichever action the
 * parse chose. The writers live in fields because the sheet subcommands, built once in the
 * constructor, read them at the time they run. A failure in either stage ends in UsageError before
 * any action is invoked.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Reflection;

namespace Vortley.Desktop;

/// <summary>
/// Turns the arguments into <see cref="DesktopOptions"/> and runs the game with them. Anything wrong
/// with the arguments is reported with the usage text and exit code 2.
/// </summary>
public sealed class CommandLine
{
    public const int UsageErrorExitCode = 2;

    /// <summary>
    /// Read only when --data-dir is left out; a blank value counts as unset and falls through to
    /// the default folder.
    /// </summary>
    public const string DataDirectoryVariable = "VORTLEY_DATA_DIR";

    private readonly RootCommand root = new("Vortley: a portrait, one-finger arcade game. Plays in a window unless --headless is given.");

    private readonly Option<bool> headless = new("--headless") { Description = "Run without a window (needs --seconds or --replay)." };

    /// <summary>
    /// Nullable, so null means no limit was asked for and ToOptions can tell that from a number.
    /// </summary>
    private readonly Option<double?> seconds = new("--seconds")
    {
        Description = $"Stop after N seconds of game time (a positive number, at most {MaxSeconds}: one day).",
        HelpName = "N",
        CustomParser = ParseSeconds,
    };

    private readonly Option<string?> dataDirectory = new("--data-dir")
    {
        Description = $"Folder for preferences, save and log (also ${DataDirectoryVariable}; default: {DefaultDataDirectory}).",
        HelpName = "DIR",
    };

    private readonly Option<bool> dev = new("--dev") { Description = "Force development behaviour (debug aids, F12 saves a screenshot in the data folder, content download, --scene, --level)." };

    private readonly Option<bool> release = new("--release") { Description = "Force release behaviour." };

    private readonly Option<bool> verbose = new("--verbose") { Description = "Log debug detail too (development builds always do)." };

    private readonly Option<string?> screenshot = new("--screenshot")
    {
        Description = "Save a PNG of the last frame to FILE before exiting (window mode only).",
        HelpName = "FILE",
    };

    private readonly Option<string?> scene = new("--scene")
    {
        Description = "Start in the registered scene NAME instead of the start scene (development builds only).",
        HelpName = "NAME",
    };

    /// <summary>
    /// Outside a development build this is dropped with a warning, while --scene is refused there
    /// with an error.
    /// </summary>
    private readonly Option<int?> level = new("--level")
    {
        Description = $"Start at level N (1 to {StartLevel.MaxLevel}); the save keeps it (development builds only).",
        HelpName = "N",
        CustomParser = ParseLevel,
    };

    private readonly Option<string?> sheetService = new("--sheet-service")
    {
        Description = "Development builds: fetch sheets from this service, BASE or BASE#DOCUMENT (e.g. the address 'sheets serve' prints). " +
                      "Also $VORTLEY_SHEET_SERVICE or sheet-service.json in the data folder.",
        HelpName = "URL",
    };

    /// <summary>
    /// Null means the option was not given, which differs from an explicit 0; both reach the
    /// options as they are.
    /// </summary>
    private readonly Option<int?> fps = new("--fps")
    {
        Description = $"Draw at most N frames per second ({MinFrameRateCap} to {MaxFrameRateCap}); remembered. 0 returns to the monitor's refresh rate (the default).",
        HelpName = "N",
        CustomParser = ParseFrameRateCap,
    };

    private readonly Option<string?> record = new("--record")
    {
        Description = "Save this attempt's seed and every frame's input and time to FILE when the run ends, for --replay.",
        HelpName = "FILE",
    };

    private readonly Option<string?> replay = new("--replay")
    {
        Description = "Play a recording made with --record back, in the window or --headless, on a copy of its save; ends with the recording.",
        HelpName = "FILE",
    };

    private readonly Option<Engine.Raylib.MultisamplingMode?> multisampling = new("--msaa")
    {
        Description = "4x multisampling: on, off, or auto (off on a software renderer). Remembered until --msaa auto.",
        HelpName = "on|off|auto",
        CustomParser = ParseMultisampling,
    };

    // For screenshots at other sizes; left out of the usage.
    private readonly Option<(int Width, int Height)?> windowSize = new("--window-size")
    {
        Description = "Open the window at W x H pixels (e.g. 1080x1920).",
        HelpName = "WxH",
        Hidden = true,
        CustomParser = ParseWindowSize,
    };

    /// <summary>
    /// Called while the options are built, never by the constructor.
    /// </summary>
    private readonly Func<string, string?> environment;
    private readonly bool developmentByDefault;

    /// <param name="environment">Reads an environment variable (tests pass their own).</param>
    /// <param name="developmentByDefault">What a build is when neither --dev nor --release is given.</param>
    public CommandLine(Func<string, string?> environment, bool developmentByDefault)
    {
        this.environment = environment;
        this.developmentByDefault = developmentByDefault;
        root.Options.Add(headless);
        root.Options.Add(seconds);
        root.Options.Add(dataDirectory);
        root.Options.Add(dev);
        root.Options.Add(release);
        root.Options.Add(verbose);
        root.Options.Add(screenshot);
        root.Options.Add(scene);
        root.Options.Add(level);
        root.Options.Add(sheetService);
        root.Options.Add(windowSize);
        root.Options.Add(fps);
        root.Options.Add(record);
        root.Options.Add(replay);
        root.Options.Add(multisampling);
        // Passes lambdas, not the writers themselves: at this point both fields still hold
        // TextWriter.Null, and each Run replaces them.
        root.Subcommands.Add(new Sheets.SheetCommands(() => currentOutput, () => currentError).Command);
        // The stock --version asks the entry assembly, which is a test host when the tests parse.
        root.Options.OfType<VersionOption>().Single().Action = new PrintVersion();
    }

    /// <summary>This program's version as the build stamped it (the release number, then the commit).</summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>
    /// Writes to the invocation's own output, so the version goes to the writer given to Run and
    /// not straight to the console.
    /// </summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return 0;
        }
    }

    // The subcommands write where the current run writes.
    private TextWriter currentOutput = TextWriter.Null;
    private TextWriter currentError = TextWriter.Null;

    /// <summary>Parses <paramref name="args"/>; on success runs <paramref name="run"/> and returns its exit code.</summary>
    public int Run(string[] args, Func<DesktopOptions, int> run, TextWriter output, TextWriter error)
    {
        // Both must be set before Invoke below, since a sheet subcommand asks for them while it
        // runs.
        currentOutput = output;
        currentError = error;
        DesktopOptions? options = null;
        // The lambda captures the variable, not its present null, so it sees the value assigned
        // further down. The null-forgiving mark holds because this action is invoked only after
        // the branch below has either filled the options or returned. Setting it on each call
        // binds the root command to this call's run function.
        root.SetAction(_ => run(options!));
        var parsed = root.Parse(args);
        // Errors added by the value parsers come out here, so ToOptions works on values that were
        // each acceptable alone.
        if (parsed.Errors.Count > 0)
            return UsageError(parsed.Errors.Select(e => e.Message), error);

        // --help and --version have actions of their own; only a real run needs checked options.
        if (parsed.Action == root.Action)
        {
            // Problems stop the run with the usage text; notices only print a warning and the run
            // goes on.
            var problems = new List<string>();
            var notices = new List<string>();
            options = ToOptions(parsed, problems, notices);
            if (options == null)
                return UsageError(problems, error);
            foreach (var notice in notices)
                error.WriteLine("warning: " + notice);
        }
        // Runs the game, the help, the version or a sheet subcommand, and returns that action's
        // exit code. In all but the first case the options are still null and nothing reads them.
        return parsed.Invoke(Configuration(output, error));
    }

    /// <summary>Reports a problem with the arguments found after parsing (an unknown scene): message, usage, exit code 2.</summary>
    public int UsageError(string message, TextWriter error) => UsageError([message], error);

    /// <summary>
    /// Parses a fresh --help instead of using the failed parse, so it works after any error. Both
    /// streams get the same writer, which lets UsageError put the help on the error stream.
    /// </summary>
    public void WriteUsage(TextWriter writer) => root.Parse(["--help"]).Invoke(Configuration(writer, writer));

    private int UsageError(IEnumerable<string> messages, TextWriter error)
    {
        // One line for each message, then a blank line and the usage, so several mistakes can be
        // corrected in one go.
        foreach (var message in messages)
            error.WriteLine("error: " + message);
        error.WriteLine();
        WriteUsage(error);
        return UsageErrorExitCode;
    }

    /// <summary>
    /// With the library's handler off, an exception from the game or a subcommand leaves Run and
    /// reaches its caller, instead of being turned into a printed message and an exit code.
    /// </summary>
    private static InvocationConfiguration Configuration(TextWriter output, TextWriter error) =>
        new() { Output = output, Error = error, EnableDefaultExceptionHandler = false };

    /// <summary>Reads every value and checks how they go together; problems are collected, not thrown, and so are options left unused.</summary>
    private DesktopOptions? ToOptions(ParseResult result, List<string> problems, List<string> notices)
    {
        // A failed read gives false or null and the reading goes on, so each repeated option is
        // reported. Those defaults are never used, because the method returns once all reads are
        // done.
        T? Read<T>(Option<T> option)
        {
            try
            {
                return result.GetValue(option);
            }
            catch (InvalidOperationException e)
            {
                // A repeated option ("--seconds 1 --seconds 2") only fails when its value is read.
                problems.Add(e.Message);
                return default;
            }
        }

        bool isHeadless = Read(headless), forceDev = Read(dev), forceRelease = Read(release), isVerbose = Read(verbose);
        var limit = Read(seconds);
        var dataFolder = Read(dataDirectory);
        var shot = Read(screenshot);
        var sceneName = Read(scene);
        var startLevel = Read(level);
        var service = Read(sheetService);
        var size = Read(windowSize);
        var frameRateCap = Read(fps);
        var recordPath = Read(record);
        var replayPath = Read(replay);
        var msaa = Read(multisampling);
        // Tells a blank value from a missing option: --record "" has a result and is reported as
        // needing a file name, while leaving --record out is fine.
        bool Given(Option option) => result.GetResult(option) != null;
        // Stops before the combination checks, which would misread the defaults. With --headless
        // --seconds 1 --seconds 2 the limit reads as null, and the check below would wrongly ask
        // for --seconds as well.
        if (problems.Count > 0)
            return null;

        if (forceDev && forceRelease)
            problems.Add("--dev and --release cannot be used together.");
        if (Given(record) && string.IsNullOrWhiteSpace(recordPath))
            problems.Add("--record needs a file name.");
        if (Given(replay) && string.IsNullOrWhiteSpace(replayPath))
            problems.Add("--replay needs a file name.");
        if (Given(record) && Given(replay))
            problems.Add("--record and --replay cannot be used together.");
        if (Given(replay) && (Given(level) || Given(scene)))
            problems.Add("--replay starts where the recording started; it cannot be used with --level or --scene.");
        // A replay is let off because it ends with its recording: --headless --replay FILE passes,
        // --headless alone does not.
        if (isHeadless && limit == null && !Given(replay))
            problems.Add("--headless needs --seconds N: a run without a window has nothing else to end it.");
        if (isHeadless && Given(screenshot))
            problems.Add("--screenshot needs a window; it cannot be used with --headless.");
        // The blank check comes first so that an empty name gets one message, not a second about
        // its ending. The ending ignores case: shot.PNG passes, shot.jpg does not.
        if (Given(screenshot) && string.IsNullOrWhiteSpace(shot))
            problems.Add("--screenshot needs a file name.");
        else if (shot != null && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            problems.Add($"--screenshot writes PNG files; the name must end in .png (got '{shot}').");
        if (isHeadless && Given(windowSize))
            problems.Add("--window-size needs a window; it cannot be used with --headless.");
        if (isHeadless && Given(multisampling))
            problems.Add("--msaa needs a window; it cannot be used with --headless.");
        if (Given(dataDirectory) && string.IsNullOrWhiteSpace(dataFolder))
            problems.Add("--data-dir needs a folder name.");
        // Worked out even when both flags were given. --dev wins then, so --scene adds no second
        // complaint to the one about the flags.
        bool development = IsDevelopment(forceDev, forceRelease);
        if (Given(scene) && string.IsNullOrWhiteSpace(sceneName))
            problems.Add("--scene needs a scene name.");
        else if (Given(scene) && !development)
            problems.Add("--scene is only available in development builds (add --dev).");
        // Only blankness is checked; the address goes into the options as typed.
        if (Given(sheetService) && string.IsNullOrWhiteSpace(service))
            problems.Add("--sheet-service needs an address.");
        // All the clashes found above are reported together. The level notice comes after this, so
        // a warning is never mixed with errors.
        if (problems.Count > 0)
            return null;
        // A player's release build plays on from the save whatever a script passes it.
        if (startLevel != null && !development)
        {
            notices.Add($"--level {startLevel} is ignored: it is only used in development builds (add --dev).");
            startLevel = null;
        }

        // File names and the data folder become absolute here, so a later change of the working
        // directory cannot move them. Null stays null for what was not asked for.
        return new DesktopOptions
        {
            Headless = isHeadless,
            Seconds = limit,
            DataDirectory = Path.GetFullPath(ResolveDataDirectory(dataFolder)),
            IsDevelopmentBuild = development,
            Verbose = isVerbose,
            ScreenshotPath = shot == null ? null : Path.GetFullPath(shot),
            SceneName = sceneName,
            StartLevel = startLevel,
            SheetService = service,
            WindowSize = size,
            FrameRateCap = frameRateCap,
            RecordPath = string.IsNullOrWhiteSpace(recordPath) ? null : Path.GetFullPath(recordPath),
            ReplayPath = string.IsNullOrWhiteSpace(replayPath) ? null : Path.GetFullPath(replayPath),
            Multisampling = msaa,
        };
    }

    /// <summary>
    /// --dev gives true, --release alone gives false, and with neither the constructor's default
    /// decides.
    /// </summary>
    private bool IsDevelopment(bool forceDev, bool forceRelease) => forceDev || (!forceRelease && developmentByDefault);

    /// <summary>
    /// The option wins over the environment variable, which wins over the per-user folder. The
    /// result may be relative; the caller makes it absolute.
    /// </summary>
    private string ResolveDataDirectory(string? fromOption)
    {
        if (!string.IsNullOrWhiteSpace(fromOption))
            return fromOption;
        var fromEnvironment = environment(DataDirectoryVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return fromEnvironment;
        return DefaultDataDirectory;
    }

    /// <summary>
    /// The per-user folder (XDG_DATA_HOME or ~/.local/share, %LOCALAPPDATA%, ~/Library/Application Support).
    /// Not verified here: on a fresh account it does not exist yet, and the start creates it with the game's folder.
    /// </summary>
    public static string DefaultDataDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Vortley");

    /// <summary>
    /// Both bounds are inclusive and hold for width and height separately.
    /// </summary>
    public const int MinWindowSide = 100;
    public const int MaxWindowSide = 8192;

    private static (int Width, int Height)? ParseWindowSize(System.CommandLine.Parsing.ArgumentResult result)
    {
        // Anything but exactly one token becomes an empty string, which fails the checks below and
        // shows as '' in the message. The other parsers do the same.
        var token = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        var parts = token.Split('x', 'X');
        // 1080X1920 splits into two parts and passes; 1080 gives one part and 1x2x3 three, and
        // both fail. NumberStyles.None takes digits only, so signs and spaces are refused, and a
        // number too large for an int fails to parse.
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height) &&
            width is >= MinWindowSide and <= MaxWindowSide && height is >= MinWindowSide and <= MaxWindowSide)
        {
            return (width, height);
        }

        // The added error is what rejects the value. The null after it never reaches the options,
        // because Run stops on parse errors.
        result.AddError($"--window-size needs WIDTHxHEIGHT in pixels, each {MinWindowSide} to {MaxWindowSide} (got '{token}').");
        return null;
    }

    public const int MinFrameRateCap = 10;
    public const int MaxFrameRateCap = 1000;

    private static int? ParseFrameRateCap(System.CommandLine.Parsing.ArgumentResult result)
    {
        var token = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        // Zero is let through beside the range: 0, 10 and 1000 pass, 5 and 1001 do not.
        if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out int value) &&
            (value == 0 || value is >= MinFrameRateCap and <= MaxFrameRateCap))
        {
            return value;
        }
        result.AddError($"--fps needs a frame rate from {MinFrameRateCap} to {MaxFrameRateCap}, or 0 for the monitor's refresh rate (got '{token}').");
        return null;
    }

    private static Engine.Raylib.MultisamplingMode? ParseMultisampling(System.CommandLine.Parsing.ArgumentResult result)
    {
        var token = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        // The accepted words are decided by the engine's TryParse; keep the message below in step
        // with it.
        if (Engine.Raylib.Multisampling.TryParse(token, out var mode))
            return mode;
        result.AddError($"--msaa needs on, off or auto (got '{token}').");
        return null;
    }

    private static int? ParseLevel(System.CommandLine.Parsing.ArgumentResult result)
    {
        var token = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        // Digits only, so 0, +3 and 3.5 are all refused.
        if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value is >= 1 and <= StartLevel.MaxLevel)
            return value;
        result.AddError($"--level needs a level number from 1 to {StartLevel.MaxLevel} (got '{token}').");
        return null;
    }

    /// <summary>
    /// One day. Longer runs are not plausible, and the game clock is single precision: past about
    /// a day and a half its step is as coarse as a frame.
    /// </summary>
    public const int MaxSeconds = 86400;

    private static double? ParseSeconds(System.CommandLine.Parsing.ArgumentResult result)
    {
        var token = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        // Fractions and exponents are allowed: 1.5 and 1e3 pass. The invariant culture keeps the
        // point as decimal sign on every system, so 1,5 is refused. IsFinite turns away NaN and
        // infinity, including 1e999, which parses to infinity.
        if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value > 0)
        {
            // The limit itself passes: 86400 is accepted, while 86401 gets the message about the
            // maximum and -5 the general one below.
            if (value <= MaxSeconds)
                return value;
            result.AddError($"--seconds is at most {MaxSeconds} (one day of game time) (got '{token}').");
            return null;
        }
        result.AddError($"--seconds needs a positive number of seconds, at most {MaxSeconds} (got '{token}').");
        return null;
    }
}

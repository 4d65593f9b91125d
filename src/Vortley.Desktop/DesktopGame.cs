using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Hosting;
using Engine.Logging;
using Engine.Raylib;
using Velmora.Vortley;

namespace Vortley.Desktop;

/// <summary>Sets the game up on a runtime for the chosen options and runs it in a window or headless.</summary>
public static class DesktopGame
{
    public const string LogFileName = "vortley.log";

    public const string PreferencesFileName = "preferences.json";

    public static int Run(DesktopOptions options, CommandLine commandLine, TextWriter error, Func<string, string?> environment)
    {
        if (options.Headless)
            return Play(options, commandLine, error, environment, display: null, windowAllowed: () => { });

        // Asked first and answered while the game sets itself up: the GL probe takes a while.
        using var display = DisplayAnswer.Ask(environment);
        // Without a window there is one line to say, not a log.
        if (display.IsAnswered && display.WhyNoWindow is { } atOnce)
        {
            error.WriteLine(atOnce);
            return 1;
        }
        // The console waits for the answer meanwhile.
        var console = new HeldConsole(error);
        try
        {
            int code = Play(options, commandLine, console, environment, display, console.Release);
            // A run that stopped before it asked (a bad data folder, say) still names the display first.
            if (!console.IsReleased && display.WhyNoWindow is { } reason)
            {
                console.Discard();
                error.WriteLine(reason);
                return 1;
            }
            return code;
        }
        finally
        {
            console.Release();
        }
    }

    /// <param name="display">The display's answer, which the window host takes over; null headless.</param>
    /// <param name="windowAllowed">Called once the display has answered yes, before the window opens.</param>
    private static int Play(DesktopOptions options, CommandLine commandLine, TextWriter error, Func<string, string?> environment,
                            DisplayAnswer? display, Action windowAllowed)
    {
        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot use the data folder {options.DataDirectory}: {e.Message}");
            return 1;
        }

        AttemptTape? tape = null;
        if (options.ReplayPath != null && !AttemptTape.TryReplay(options.ReplayPath, out tape, out var notReplayable))
        {
            error.WriteLine($"Cannot replay {options.ReplayPath}: {notReplayable}.");
            return CommandLine.UsageErrorExitCode;
        }
        var preferencesPath = Path.Combine(options.DataDirectory, PreferencesFileName);
        bool development = tape?.IsDevelopmentBuild(options.IsDevelopmentBuild) ?? options.IsDevelopmentBuild;
        if (options.RecordPath != null)
            tape = AttemptTape.Record(options.RecordPath, development, SystemLanguageFrom(environment), preferencesPath);
        using var tapeInUse = tape;

        // A player's log says what happened; the detail behind it is for development and bug hunts.
        var log = new Logger { MinimumLevel = development || options.Verbose ? LogLevel.Debug : LogLevel.Info };
        log.AddSink(new ConsoleSink(error));
        using (OpenLogFile(Path.Combine(options.DataDirectory, LogFileName), log))
        {
            using var runtime = new EngineRuntime(new RuntimeOptions
            {
                Logger = log,
                PreferencesPath = tape?.PreferencesPath(preferencesPath) ?? preferencesPath,
                DataPath = tape?.DataPath(options.DataDirectory) ?? options.DataDirectory,
                IsDevelopmentBuild = development,
                Random = tape != null ? new Random(tape.Seed) : null,
            });
            using var haptics = Engine.Raylib.Haptics.DesktopHaptics.Install(runtime);
            runtime.App.SystemLanguage = tape?.Language(SystemLanguageFrom(environment)) ?? SystemLanguageFrom(environment);
            VortleyGame.Install(runtime, environment);
            Velmora.Parser.SheetServiceConfig.Apply(options.SheetService, options.DataDirectory, environment);

            var sceneName = options.SceneName ?? VortleyGame.StartSceneName;
            if (!runtime.Scenes.IsRegistered(sceneName))
            {
                var known = string.Join(", ", runtime.Scenes.RegisteredNames.Order(StringComparer.Ordinal));
                return commandLine.UsageError($"There is no scene '{sceneName}'. Registered scenes: {known}.", error);
            }

            log.Info($"{VortleyGame.Title} starting: {(options.Headless ? "headless" : "window")}, " +
                     $"{(development ? "development" : "release")} build, data in {options.DataDirectory}, language {runtime.App.SystemLanguage}, version {CommandLine.Version}");

            int frameRateCap = FrameRateSetting.Resolve(runtime.Preferences, options.FrameRateCap, log);

            // Written before the first scene loads, so the game reads it as any saved level.
            if (options.StartLevel is { } level)
            {
                switch (StartLevel.Write(runtime.Preferences, level, out var problem))
                {
                    case StartLevel.Outcome.Written:
                        log.Info($"--level: level {level} written into the save.");
                        tape?.SaveChanged(preferencesPath);
                        break;
                    case StartLevel.Outcome.Unreadable:
                        log.Warning($"--level {level} not applied: {problem}; the save is left as it is.");
                        break;
                    default:
                        // The run was asked to start from a saved level it cannot save: a script must hear of it.
                        log.Error($"--level {level} could not be written into the save: {problem}. Stopping.");
                        return 1;
                }
            }

            // Ctrl+C and a polite kill end the run the ordinary way, so shutdown hooks still run.
            void OnStopSignal(PosixSignalContext context)
            {
                context.Cancel = true;
                log.Info($"{context.Signal} received: quitting.");
                runtime.App.Quit();
            }
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
            bool failed = false;
            try
            {
                runtime.RunOnMainThread(() => runtime.Scenes.LoadSceneNow(sceneName));
                if (tape != null)
                    log.Info(tape.IsReplay ? $"Replaying {options.ReplayPath}: {tape.Recording.FrameCount} frames, seed {tape.Seed}" : $"Recording to {options.RecordPath}, seed {tape.Seed}");
                if (options.Headless)
                {
                    if (tape != null)
                        runtime.Input.Source = tape.Input(runtime, devices: null);
                    new HeadlessHost(runtime, options.Seconds).Run();
                }
                else
                {
                    if (display?.WhyNoWindow is { } noWindow)
                    {
                        // For the log file; the console's one line is the caller's.
                        log.Error(noWindow);
                        return 1;
                    }
                    windowAllowed();
                    var defaults = new DesktopHostOptions();
                    var host = new DesktopHost(runtime, new DesktopHostOptions
                    {
                        Title = VortleyGame.Title,
                        Seconds = options.Seconds,
                        ScreenshotPath = options.ScreenshotPath,
                        ScreenshotFolder = options.IsDevelopmentBuild ? options.DataDirectory : null,
                        Width = options.WindowSize?.Width ?? tape?.WindowSize?.Width ?? defaults.Width,
                        Height = options.WindowSize?.Height ?? tape?.WindowSize?.Height ?? defaults.Height,
                        // A size from the command line or a recording is for that run, not the player's window.
                        ExactSize = options.WindowSize != null || tape?.WindowSize != null,
                        RememberWindow = options.WindowSize == null && tape == null,
                        MaxFrameRate = frameRateCap,
                        IconPng = GameIcon.Png(),
                        InputOverride = tape == null ? null : devices => tape.Input(runtime, devices),
                        Multisampling = Multisampling.Resolve(options.Multisampling, runtime.Preferences),
                        Display = display,
                    });
                    host.Run();
                    // A run asked for a picture it did not get has failed; the log says why.
                    failed = options.ScreenshotPath != null && !host.ScreenshotSaved;
                }
            }
            catch (Exception e)
            {
                log.Exception(e);
                return 1;
            }
            finally
            {
                tape?.Finish(runtime);
            }
            log.Info($"{VortleyGame.Title} stopped after {runtime.Clock.Time:0.##} s of game time.");
            return failed ? 1 : 0;
        }
    }

    /// <summary>
    /// The log file, after the last run's is moved aside; or none when it cannot even be created:
    /// the game plays on, logging to the console.
    /// </summary>
    private static FileSink? OpenLogFile(string path, Logger log)
    {
        var notKept = PreviousLogFile.Keep(path);
        try
        {
            var sink = new FileSink(path);
            log.AddSink(sink);
            if (notKept != null)
                log.Warning($"The previous log could not be kept as {PreviousLogFile.PathFor(path)} ({notKept}); it is overwritten.");
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log file {path} cannot be written ({e.Message}); logging to the console only.");
            return null;
        }
    }

    /// <summary>The POSIX locale variables in their order of precedence, then the process's UI culture.</summary>
    public static SystemLanguage SystemLanguageFrom(Func<string, string?> environment)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value))
                continue;
            var language = SystemLanguages.FromLocale(value);
            if (language != SystemLanguage.Unknown)
                return language;
            break;
        }
        return SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);
    }
}

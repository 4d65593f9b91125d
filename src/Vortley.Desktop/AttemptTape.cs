using System.Globalization;
using Engine;
using Engine.Input;
using Engine.Storage;

namespace Vortley.Desktop;

/// <summary>
/// What --record and --replay add to a run. A recording carries, beside the seed and the frames,
/// how the attempt started: the build kind, the language and the save; a replay starts from the
/// same, on a copy of that save in a folder of its own, so the player's own save is never touched.
/// </summary>
public sealed class AttemptTape : IDisposable
{
    public const string DevelopmentProperty = "development";
    public const string LanguageProperty = "language";
    public const string PreferencesProperty = "preferences";
    public const string BuildProperty = "build";
    private const string NoPreferences = "none";

    /// <summary>A line every this many replayed frames gives the physics state, for comparing runs.</summary>
    public const int StateLineEvery = 60;

    private readonly string? recordPath;
    private readonly string? replayFolder;
    private InputRecorder? recorder;
    private InputPlayer? player;

    private AttemptTape(InputRecording recording, string? recordPath, string? replayFolder)
    {
        Recording = recording;
        this.recordPath = recordPath;
        this.replayFolder = replayFolder;
    }

    public InputRecording Recording { get; }

    public bool IsReplay => replayFolder != null;

    public int Seed => Recording.Seed;

    /// <summary>Whether the attempt runs as a development build: a replay as it was recorded.</summary>
    public bool IsDevelopmentBuild(bool fromOptions) => IsReplay ? Recording.GetProperty(DevelopmentProperty) == "1" : fromOptions;

    /// <summary>The preferences file the run uses: a replay's copy of the recorded save.</summary>
    public string PreferencesPath(string fromOptions) => replayFolder != null ? Path.Combine(replayFolder, DesktopGame.PreferencesFileName) : fromOptions;

    public string DataPath(string fromOptions) => replayFolder ?? fromOptions;

    /// <summary>A new recording of the attempt about to start, seeded afresh.</summary>
    public static AttemptTape Record(string path, bool development, SystemLanguage language, string preferencesPath)
    {
        var recording = new InputRecording(Random.Shared.Next());
        recording.SetProperty(DevelopmentProperty, development ? "1" : "0");
        recording.SetProperty(LanguageProperty, language.ToString());
        recording.SetProperty(BuildProperty, Word(CommandLine.Version));
        recording.SetProperty(PreferencesProperty, SaveOf(preferencesPath));
        return new AttemptTape(recording, path, replayFolder: null);
    }

    /// <summary>
    /// A recording takes the save again once the run has changed it before the attempt starts
    /// (<c>--level</c> writes the level into it), so the replay starts where the attempt did.
    /// </summary>
    public void SaveChanged(string preferencesPath)
    {
        if (!IsReplay)
            Recording.SetProperty(PreferencesProperty, SaveOf(preferencesPath));
    }

    private static string SaveOf(string preferencesPath) =>
        RegularFileReader.TryRead(preferencesPath, Preferences.MaxFileBytes, out var bytes, out _) == FileReadStatus.Read && bytes.Length > 0
            ? Convert.ToBase64String(bytes)
            : NoPreferences;

    /// <summary>Reads a recording to replay and lays out its save; false with a message when the file will not do.</summary>
    public static bool TryReplay(string path, out AttemptTape? tape, out string problem)
    {
        tape = null;
        if (!InputRecordingFile.TryLoad(path, out var recording, out problem))
            return false;
        byte[]? save = null;
        var preferences = recording!.GetProperty(PreferencesProperty);
        if (preferences != null && preferences != NoPreferences)
        {
            try
            {
                save = Convert.FromBase64String(preferences);
            }
            catch (FormatException)
            {
                problem = "its save (the 'preferences' value) is not base64";
                return false;
            }
        }
        if (recording.GetProperty(LanguageProperty) is { } language && !Enum.TryParse<SystemLanguage>(language, out _))
        {
            problem = $"its language '{language}' is not one this build knows";
            return false;
        }
        var folder = Directory.CreateTempSubdirectory("vortley-replay-").FullName;
        if (save != null)
            File.WriteAllBytes(Path.Combine(folder, DesktopGame.PreferencesFileName), save);
        tape = new AttemptTape(recording, recordPath: null, folder);
        return true;
    }

    /// <summary>A replay's window opens at the size the recording started with, so the pointer lands where it did.</summary>
    public (int Width, int Height)? WindowSize =>
        IsReplay && Recording.FrameCount > 0 ? ((int)Recording[0].ScreenSize.X, (int)Recording[0].ScreenSize.Y) : null;

    /// <summary>The recorded language for a replay, else the one the system gave.</summary>
    public SystemLanguage Language(SystemLanguage fromSystem) =>
        IsReplay && Enum.TryParse<SystemLanguage>(Recording.GetProperty(LanguageProperty), out var language) ? language : fromSystem;

    /// <summary>
    /// The source the runtime reads, given the window's devices (none when headless): the recorder
    /// around them, or the player with a state line every <see cref="StateLineEvery"/> frames.
    /// </summary>
    public IInputSource Input(EngineRuntime runtime, IInputSource? devices)
    {
        if (IsReplay)
            return new StateLines(runtime, player = new InputPlayer(runtime, Recording), Recording.FrameCount);
        return recorder = new InputRecorder(runtime, devices, Recording);
    }

    /// <summary>Saves the recording; says when a replay stopped before its end.</summary>
    public void Finish(EngineRuntime runtime)
    {
        if (recordPath != null && recorder != null)
        {
            try
            {
                InputRecordingFile.Save(recordPath, Recording);
                runtime.Log.Info($"Recorded {Recording.FrameCount} frames (seed {Seed}) to {recordPath}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                runtime.Log.Error($"The recording could not be saved to {recordPath}: {e.Message}");
            }
        }
        if (player is { Finished: false })
            runtime.Log.Warning($"The replay stopped after {player.FramesPlayed} of {Recording.FrameCount} frames.");
    }

    public void Dispose()
    {
        if (replayFolder == null)
            return;
        try
        {
            Directory.Delete(replayFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The recording's build may carry characters a word may not.</summary>
    private static string Word(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (!(char.IsAsciiLetterOrDigit(chars[i]) || chars[i] is '_' or '-' or '.' or '+' or '/' or '='))
                chars[i] = '_';
        }
        return chars.Length == 0 ? "unknown" : new string(chars);
    }

    /// <summary>
    /// Logs the physics state after every <see cref="StateLineEvery"/> frames, and once the recording
    /// is used up, as the next frame starts.
    /// </summary>
    private sealed class StateLines(EngineRuntime runtime, IInputSource inner, int recorded) : IInputSource, IFrameTimeSource
    {
        private int frames;

        public float FrameTime(float measured)
        {
            if (frames == recorded)
            {
                runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Replay ended after {frames} frames: physics state {runtime.Physics.StateHash():x16}"));
            }
            return inner is IFrameTimeSource times ? times.FrameTime(measured) : measured;
        }

        public void Poll(InputSnapshot snapshot)
        {
            if (frames > 0 && frames % StateLineEvery == 0)
                runtime.Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Replay frame {frames}: physics state {runtime.Physics.StateHash():x16}"));
            frames++;
            inner.Poll(snapshot);
        }
    }
}

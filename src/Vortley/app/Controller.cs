using Engine;
using Velmora.Utils;

namespace Velmora.GameCore;

/// <summary>
/// The application's root: it survives every scene change, holds the model and the sound player,
/// runs the start-up sequence once and switches scenes.
/// </summary>
public class Controller : Component, IUpdate
{
    public const string GAME_SCENE = "GameScene";
    public const string TEST_GROUP = "CONTROL";
    public const float MIN_SPLASH_SECONDS = 2f;
    public const int TARGET_FRAME_RATE = 60;
    public const int VSYNC_COUNT = 1;
    public const string SPLASH_OVER_LINE = "Splash over: loading the game scene";

    private static Controller? instance;

    public readonly GameEvent OnBackPress = new();

    public ControllerModel model = null!;
    public Sound sound = null!;

    /// <summary>Start-up ends in the scene it began in instead of going on to the game scene (the UI gallery).</summary>
    public bool stayInScene;

    public static ControllerModel? Model => instance?.model;

    public static Sound? Sound => instance?.sound;

    /// <summary>The running start-up sequence; faulted when a step failed.</summary>
    public Task? StartUp { get; private set; }

    public static void ButtonTap() => instance!.sound.Tap();

    protected override void Awake() => PublisherSdk.Initialize();

    protected override void Start() => StartUp = RunStartUp();

    public void Update()
    {
        if (nextFrame != null && Time.FrameCount > nextFrameAfter)
        {
            var due = nextFrame;
            nextFrame = null;
            due.SetResult();
        }
        if (Runtime.Input.BackPressed)
            OnBackPress.Invoke();
    }

    private TaskCompletionSource? nextFrame;
    private long nextFrameAfter;

    /// <summary>Completes in the next frame's update; its continuation runs on the main thread then.</summary>
    private Task NextFrame()
    {
        nextFrameAfter = Time.FrameCount;
        nextFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return nextFrame.Task;
    }

    protected override void OnDestroy()
    {
        sound.Destroy();
        model.Destroy();
        Runtime.FindFirstObjectByType<ControllerLocal>()?.Destroy();
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (instance == this)
            instance = null;
    }

    public void LoadScene(string scene)
    {
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        Runtime.FindFirstObjectByType<ControllerLocal>()?.Destroy();
        Runtime.Scenes.LoadScene(scene);
    }

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Runtime.FindFirstObjectByType<ControllerLocal>()?.Init();
    }

    private async Task RunStartUp()
    {
        try
        {
            await StartUpSequence();
        }
        catch (Exception e)
        {
            // No retry: the start scene stays on its loading indicator.
            Runtime.Log.Exception(e, this);
            throw;
        }
    }

    private async Task StartUpSequence()
    {
        double t0 = Time.TimeAsDouble;
        WWWDownload.EnableLogging = true;

        var app = Runtime.App;
        app.MultiTouchEnabled = false;
        app.VSyncCount = VSYNC_COUNT;
        app.TargetFrameRate = TARGET_FRAME_RATE;

        instance = this;
        Runtime.Scenes.DontDestroyOnLoad(GameObject);

        Runtime.FindFirstObjectByType<ControllerLocal>()?.Init();
        // The loading screen needs none of the content: its first frame goes out before the sheets are read.
        await NextFrame();

        string testGroup = TEST_GROUP;
        string settingsTSV = string.Empty;
        if (app.IsDevelopmentBuild)
        {
            model.Settings.Load();
            // No group is offered from the sheet's header yet, so the fetched text only saves the model a second fetch.
            if (model.Settings.ABTestSelector)
                settingsTSV = await model.GetSettingsAsync() ?? string.Empty;
        }

        await model.Init(testGroup, settingsTSV);
        if (app.IsDevelopmentBuild)
            (GetComponent<SheetReload>() ?? AddComponent<SheetReload>()).Begin();
        sound.Init();
        if (stayInScene)
            return;

        // In the frame that reads the content, while the loading indicator is still fading in: the game scene
        // then comes up sooner after the splash.
        GameScenePreparation.Build(Runtime, GameScenePreparation.TemplatesFor(model.Levels.GetLevel(model.ResLevel.AmountInt),
                                                                             model.Characters, name => Runtime.Templates.Find(name) != null));

        double elapsed = Time.TimeAsDouble - t0;
        if (elapsed < MIN_SPLASH_SECONDS)
            await Runtime.Routines.Delay((float)(MIN_SPLASH_SECONDS - elapsed));

        // A start-up benchmark times the game scene's first frame from this line.
        Runtime.Log.Debug(SPLASH_OVER_LINE);
        LoadScene(GAME_SCENE);
    }
}

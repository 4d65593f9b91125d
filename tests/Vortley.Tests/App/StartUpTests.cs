/*
 * Runs the game's start-up from the start scene to the game scene and checks its timing, its order
 * and what it leaves behind. The first frame draws the loading screen, the second reads the
 * sheets, and the splash then holds until two seconds have passed before the game scene is loaded.
 * RunStartUp goes through all of that and returns the times it noted, while other tests step a few
 * frames and look at the state in between. Some tests add their own text resources before the game
 * is installed, to slow the sheet reading down or make it fail.
 */
using Engine;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Resources;
using Engine.UI;
using Velmora.GameCore;
using Velmora.Vortley;

namespace Vortley.Tests.App;

/// <summary>
/// The game keeps its model in the static Controller.Model, so tests that start a game must not
/// overlap; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Game")]
public class StartUpTests
{
    /// <summary>
    /// Clock times in seconds. T0 is the end of the first frame, from which the splash time is
    /// counted.
    /// </summary>
    private sealed record Timeline(double T0, double ContentReady, double GameSceneRequested);

    /// <summary>Runs the start-up until the game scene is loaded and notes when things happened.</summary>
    private static Timeline RunStartUp(GameHarness game)
    {
        // A negative time means "not yet", which the wait below tests for.
        double contentReady = -1;
        double requested = -1;
        game.Runtime.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == GameScene.Name)
                requested = game.Runtime.Clock.TimeAsDouble;
        };
        game.LoadStartScene();
        game.Step();
        // Has to be attached before the second frame, which reads the sheets and raises the event;
        // later it would be missed and the time would stay at -1.
        game.Model.OnInited.AddListener(() => contentReady = game.Runtime.Clock.TimeAsDouble);
        // The limit turns a start-up that hangs into a failure with a message.
        Assert.True(game.StepUntil(() => requested >= 0, 10), "the game scene was never loaded");
        return new Timeline(GameHarness.Frame, contentReady, requested);
    }

    [Fact]
    public void Headless_start_up_logs_in_order_and_holds_the_splash_for_two_seconds()
    {
        using var game = new GameHarness();
        var timeline = RunStartUp(game);

        // The small tolerance absorbs the rounding of the clock's added-up frame times. Together
        // with the next check it allows the request from two seconds after T0 to just under two
        // frames later.
        Assert.True(timeline.GameSceneRequested >= timeline.T0 + 2 - 1e-6, $"requested at {timeline.GameSceneRequested}");
        Assert.True(timeline.GameSceneRequested < timeline.T0 + 2 + 2 * GameHarness.Frame);

        var lines = game.Log.AllMessages.ToList();
        string[] expectedInOrder =
        [
            "#WWWDownload# Using embedded file",
            "Download Sheets Levels:LEVELS",
            "Download Sheets Obstacles:OBSTACLES",
            "Download Sheets Characters:CHARACTERS",
            "#Levels# Parsed 32 items",
            "#Obstacles# Parsed 11 obstacles",
            "#Characters# Parsed 2 items",
            "SetLanguage: EN",
            "#ControllerModel# SAVE GAME -> level 1",
            "SetLevel: [LevelData id=1 title=First Steps]",
        ];
        int at = -1;
        foreach (var expected in expectedInOrder)
        {
            // The search begins after the previous match, so other lines may come between but the
            // order must hold. A line that is not found gives -1, which can never exceed the last
            // position.
            int found = lines.FindIndex(at + 1, l => l == expected);
            Assert.True(found > at, $"'{expected}' missing or out of order in:\n{string.Join("\n", lines)}");
            at = found;
        }
        Assert.Empty(game.Log.Messages(LogLevel.Error));
        Assert.Empty(game.Log.Messages(LogLevel.Warning));
        Assert.Equal("Drag to walk against the belt", game.Model.Translations.Get("tutorial_hand"));
        Assert.True(game.Model.Translations.Messages.Count >= 6);
        Assert.NotNull(game.Runtime.FindFirstObjectByType<ControllerLocal>());
        Assert.Equal(GameScene.Name, game.Runtime.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(0.5f, 1.5)]
    [InlineData(3.0f, 0.0)]
    public void The_splash_wait_tops_the_start_up_up_to_two_seconds(float contentReadyAt, double expectedWait)
    {
        // The slow provider wraps the game's embedded sheets, so the content is the usual one and
        // just arrives at the chosen time.
        using var game = new GameHarness(beforeInstall: rt =>
            rt.TextResources.AddProvider(new SlowResources(rt, contentReadyAt,
                new EmbeddedTextResources(typeof(VortleyGame).Assembly, "sheet:"))));
        var timeline = RunStartUp(game);

        Assert.InRange(timeline.ContentReady, contentReadyAt - 1e-6, contentReadyAt + 2 * GameHarness.Frame);
        double wait = timeline.GameSceneRequested - timeline.ContentReady;
        // Content ready at 0.5 s leaves 1.5 s to wait, while at 3 s the two seconds are already
        // over and nothing is added. The margins are there because events can only fall on whole
        // frames.
        Assert.InRange(wait, expectedWait - GameHarness.Frame, expectedWait + 2 * GameHarness.Frame);
    }

    [Fact]
    public void The_loading_screen_draws_its_first_frame_before_the_sheets_are_read_and_the_second_reads_them()
    {
        using var game = new GameHarness();
        bool inited = false;
        game.LoadStartScene();
        var model = game.Runtime.FindFirstObjectByType<ControllerModel>()!;
        // Attached before any frame has run, so the flag tells exactly which of the two steps
        // below initialises the model.
        model.OnInited.AddListener(() => inited = true);

        game.Step();
        Assert.False(inited);
        Assert.Empty(model.Levels.Defs);

        game.Step();
        Assert.True(inited);
        Assert.Equal(32, model.Levels.Defs.Count);
    }

    [Fact]
    public void The_loading_screen_starts_without_a_world_camera_and_switches_it_on_during_the_splash()
    {
        using var game = new GameHarness();
        game.LoadStartScene();

        // The first frame draws only the loading screen, over its own backdrop in the camera's colour.
        game.Step();
        Assert.Null(game.Runtime.FindFirstObjectByType<Camera>());
        // The backdrop is found by position, as the first child of the loading controller, so
        // placing another child before it breaks this lookup.
        var backdrop = game.Runtime.FindFirstObjectByType<ControllerInit>()!.GameObject.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        Assert.Equal(Palette.LoadingBackground, backdrop.Color);
        Assert.False(backdrop.RaycastTarget);

        game.Step(2);
        var camera = game.Runtime.FindFirstObjectByType<Camera>();
        Assert.NotNull(camera);
        Assert.Equal(Palette.LoadingBackground, camera.BackgroundColor);
    }

    [Fact]
    public void The_templates_built_during_the_splash_leave_nothing_behind_and_draw_nothing_from_the_game_s_random_source()
    {
        using var game = new GameHarness(seed: 5);
        game.LoadStartScene();
        game.Step(2);
        var roots = new List<GameObject>();
        game.Runtime.Scenes.ActiveScene.GetRootObjects(roots);
        // The object that held the templates while they were built must be gone from the scene by
        // now.
        Assert.DoesNotContain(roots, r => r.Name == "Prepared templates");
        // Built asleep: not one of the level's or the character's components woke.
        Assert.Null(game.Runtime.FindFirstObjectByType<Game>());
        Assert.Null(game.Runtime.FindFirstObjectByType<Velmora.Vortley.Character>());
        // A fresh generator with the same seed gives its first number here. The two agree only if
        // nothing has drawn from the runtime's source, so building templates cannot alter a seeded
        // game.
        Assert.Equal(new Random(5).Next(), game.Runtime.Random.Next());
    }

    [Fact]
    public void Start_up_applies_the_frame_settings_and_keeps_the_controller_across_the_scene_change()
    {
        using var game = new GameHarness();
        RunStartUp(game);

        var app = game.Runtime.App;
        Assert.Equal(60, app.TargetFrameRate);
        Assert.Equal(1, app.VSyncCount);
        Assert.False(app.MultiTouchEnabled);
        var controller = game.Runtime.FindFirstObjectByType<Controller>();
        Assert.NotNull(controller);
        // Being in the survivor scene is what carries the controller over, while the start scene's
        // own ControllerInit, checked below, goes away with its scene.
        Assert.Equal(SceneManager.SurvivorSceneName, controller.GameObject.Scene.Name);
        Assert.Same(controller.model, Controller.Model);
        Assert.Null(game.Runtime.FindFirstObjectByType<ControllerInit>());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_development_builds_restore_the_development_switches(bool development, bool useDownloadAfter)
    {
        // Both switches are stored as off. A development build takes these values over, and the
        // other kind ignores them and keeps the defaults, which are on.
        using var game = new GameHarness(development, preferencesJson: """{"_useDownload":0,"_abTestSelector":0}""");
        RunStartUp(game);

        Assert.Equal(useDownloadAfter, game.Model.Settings.UseDownload);
        Assert.Equal(useDownloadAfter, game.Model.Settings.ABTestSelector);
        Assert.Equal("LEVELS", game.Model.Settings.sheetLevels);
    }

    [Fact]
    public void The_loading_indicator_fades_in_over_a_fifth_of_a_second_and_stops_where_it_stands_on_destroy()
    {
        using var game = new GameHarness();
        game.LoadStartScene();
        var init = game.Runtime.FindFirstObjectByType<ControllerInit>()!;
        Assert.Equal(0f, init.loading.Alpha);

        game.Step(6); // 0.1 s
        float halfway = init.loading.Alpha;
        // The range is wide because the test requires a fade in progress, not a particular curve.
        Assert.InRange(halfway, 0.3f, 0.95f);
        // Makes 13 frames, about 0.217 s, just past the end of the fade.
        game.Step(7);
        Assert.Equal(1f, init.loading.Alpha);

        using var again = new GameHarness();
        again.LoadStartScene();
        var second = again.Runtime.FindFirstObjectByType<ControllerInit>()!;
        again.Step(5);
        second.Destroy();
        float stopped = second.loading.Alpha;
        again.Step(10);
        // The fade must be caught part-way, or an alpha that stays put would prove nothing. Ten
        // more frames would have taken it past its end had it gone on.
        Assert.InRange(stopped, 0.01f, 0.99f);
        Assert.Equal(stopped, second.loading.Alpha);
    }

    [Fact]
    public void A_failing_start_up_step_is_logged_and_the_game_scene_is_never_loaded()
    {
        // Resources that throw stand for any start-up step that raises.
        using var game = new GameHarness(beforeInstall: rt =>
        {
            // Added before the game is installed, so it is in place when the second frame asks for
            // the sheets.
            rt.TextResources.AddProvider(new ThrowingResources());
        });
        game.ExpectError("sheet store is offline");
        bool gameScene = false;
        game.Runtime.Scenes.SceneLoaded += (scene, _) => gameScene |= scene.Name == GameScene.Name;
        game.LoadStartScene();
        // Goes well past the two seconds of the splash, so a game scene that was still on its way
        // would have shown up.
        game.StepSeconds(3);

        Assert.False(gameScene);
        Assert.Contains(game.Log.Messages(LogLevel.Error), m => m.Contains("sheet store is offline"));
        Assert.Equal(StartScene.Name, game.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_back_key_raises_the_outward_hook_once_per_press()
    {
        using var game = new GameHarness();
        var keys = new ScriptedInput();
        game.Runtime.Input.Source = keys;
        game.LoadStartScene();
        game.Step();
        var controller = game.Runtime.FindFirstObjectByType<Controller>()!;
        int presses = 0;
        controller.OnBackPress.AddListener(() => presses++);

        keys.SetKey(Key.Escape, true);
        // The key is held for three frames, so a hook raised for each frame it is down would count
        // three.
        game.Step(3);
        keys.SetKey(Key.Escape, false);
        game.Step();

        Assert.Equal(1, presses);
    }

    [Fact]
    public void Loading_a_scene_twice_initialises_its_controller_once()
    {
        using var game = new GameHarness();
        RunStartUp(game);
        var controller = game.Runtime.FindFirstObjectByType<Controller>()!;
        var inits = new List<ControllerLocal>();
        // The scene's builder passes OnInit in the AddComponent callback, so the probe can report
        // its Init from the first call on.
        game.Runtime.Scenes.Register("Probe", _ =>
            game.Runtime.CreateObject("Probe").AddComponent<ProbeController>(p => p.OnInit = inits.Add));

        controller.LoadScene("Probe");
        // Asked for again before any frame has run, so both requests are made before the scene's
        // controller can be initialised.
        controller.LoadScene("Probe");
        game.Step(2);

        Assert.Single(inits);
    }

    private sealed class ProbeController : ControllerLocal
    {
        public Action<ControllerLocal>? OnInit;

        public override void Init() => OnInit?.Invoke(this);

        public override void Destroy() { }
    }

    private sealed class ThrowingResources : ITextResourceProvider
    {
        /// <summary>
        /// Throws at the call itself and does not return a failed task, so the error reaches the
        /// start-up before there is anything to await.
        /// </summary>
        public Task<string?> LoadAsync(string name) => throw new InvalidOperationException("sheet store is offline");
    }
}

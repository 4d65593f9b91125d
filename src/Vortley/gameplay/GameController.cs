using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Cameras;
using Engine.Rendering;
using Velmora.GameCore;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The game scene's controller and the game's main loop: it builds the level scene for the current
/// level, moves each run through its states, counts stars and decides win and loss; what follows
/// the end is <see cref="EndOfLevel"/>'s. It names the HUD only to start and end it: everything the
/// player should see, it announces through its events.
/// </summary>
public class GameController : ControllerLocal
{
    public Camera Camera = null!;
    public VirtualCamera? CamEnd;
    public VirtualCamera? CamGame;
    public AudioClip? clipWin;

    private static GameController? instance;

    private Game? game;
    private GameModel model = null!;
    private GameHapticManager haptic = null!;
    private GameUI ui = null!;
    private DialogView dialogView = null!;
    private DebugManager debugManager = null!;
    private Routine? _coEndGame;
    private GameEndResult endResult = GameEndResult.NONE;
    private EndOfLevel endOfLevel = null!;
    private Action announcePoints = null!;

    // Made with the level, not when its intro ends.
    private string goalText = string.Empty;

    /// <summary>A new run is built and waits for its intro.</summary>
    public readonly GameEvent<LevelData> OnLevelReady = new();

    /// <summary>The run has started: the player touched the controls, or the settings start at once.</summary>
    public readonly GameEvent OnRunStarted = new();

    /// <summary>A short text for the player and the seconds it floats.</summary>
    public readonly GameEvent<string, float> OnMessage = new();

    /// <summary>
    /// A star was counted at this world position. The count is announced only by the callback,
    /// which the listener runs once the star it flies reaches the counter.
    /// </summary>
    public readonly GameEvent<Vector3, Action> OnStarScored = new();

    /// <summary>The end dialog of this result should open now; the end routine waits while any dialog is open.</summary>
    public readonly GameEvent<GameEndResult> OnEndDialog = new();

    public static GameController? Instance => instance;

    public static GameModel Model => instance!.model;

    public static Game? Game => instance!.game;

    public static GameUI UI => instance!.ui;

    public static GameHapticManager Haptic => instance!.haptic;

    public static DialogView DialogView => instance!.dialogView;

    public static DebugManager DebugManager => instance!.debugManager;

    /// <summary>The result of the run being ended; NONE outside the outro and the end routine.</summary>
    public GameEndResult EndResult => endResult;

    protected override void Awake()
    {
        instance = this;
        if (CamEnd != null)
            CamEnd.Enabled = false;
        dialogView = Runtime.FindFirstObjectByType<DialogView>()!;
        game = Runtime.FindFirstObjectByType<Game>();
        ui = Runtime.FindFirstObjectByType<GameUI>()!;
        debugManager = Runtime.FindFirstObjectByType<DebugManager>()!;
        model = GetComponentInChildren<GameModel>()!;
        haptic = GetComponent<GameHapticManager>()!;
        announcePoints = model.ResPoints.DispatchChange;
        endOfLevel = new EndOfLevel(model, dialogView, PlayWinJingle, AskForEndDialog);
    }

    // A controller left over from an unloaded scene must not answer for the next one.
    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public override void Init()
    {
        model.OnLevelChanged.AddListener(OnLevelChanged);
        model.state = GameState.INITIALIZING;
        ui.Init();
        debugManager.Init();
        haptic.Init();
        model.SetLevel(Controller.Model!.ResLevel.AmountInt, animate: true, GameModel.LevelChangeData.NONE);
    }

    public override void Destroy()
    {
        model.Destroy();
        ui.Destroy();
        debugManager.Destroy();
        haptic.Destroy();
        dialogView.Destroy();
        game?.Destroy();
        game = null;
    }

    public void OnLevelChanged(LevelData data, bool animate, GameModel.LevelChangeData changeData)
    {
        D.Log("SetLevel: " + model.CurrentLevel);
        if (data != null)
            dialogView.Clear(true);
        if (game != null && !game.IsDestroyed && game.GameObject.ActiveInHierarchy)
            game.Destroy();
        game = Pooler.Spawn<Game>(Controller.Model!.Levels.TemplateOf(data!.Def, Pooler.Contains), Transform, null, default);
        model.State = GameState.INITIALIZING;
        model.SetPaused(true);
        game?.Init(OnGameInited);
        goalText = string.Format(CultureInfo.InvariantCulture, "Collect {0} stars", data.Def.Score);
        OnLevelReady.Invoke(model.CurrentLevel!);
    }

    public void OnGameInited()
    {
        if (model.State != GameState.INITIALIZING)
            return;
        ChangeState(GameState.READY_TO_INTRO);
    }

    public void GameIntroStarted()
    {
        if (model.State != GameState.READY_TO_INTRO)
            return;
        ChangeState(GameState.INTRO);
    }

    public void GameIntroEnded()
    {
        if (model.State != GameState.INTRO)
            return;
        ChangeState(GameState.READY_TO_START);
        OnMessage.Invoke(goalText, 2);
    }

    public void GameStart()
    {
        if (model.State != GameState.READY_TO_START)
            return;
        D.Log("Game Start");
        model.SetPaused(false);
        ChangeState(GameState.RUNNING);
        OnRunStarted.Invoke();
    }

    public void Score(Vector3 sourceWorld)
    {
        var points = model.ResPoints;
        points.AddAmount(1, false);
        int score = model.CurrentLevel!.Def.Score;
        D.Log(string.Format(CultureInfo.InvariantCulture, "Star {0}/{1}", points.AmountInt, score));
        OnStarScored.Invoke(sourceWorld, announcePoints);
        if (points.AmountInt >= score)
            GameOutroStarted(GameEndResult.WIN);
    }

    public void Die() => GameOutroStarted(GameEndResult.LOSE);

    public void GameOutroStarted(GameEndResult result)
    {
        if (model.State != GameState.RUNNING)
            return;
        endResult = result;
        if (result == GameEndResult.WIN)
            D.Log("Level won: " + model.CurrentLevel);
        ChangeState(GameState.OUTRO);
    }

    public void GameEnded(GameEndResult forceEndResult)
    {
        if (forceEndResult != GameEndResult.NONE)
            endResult = forceEndResult;
        StopRoutine(_coEndGame);
        var routine = StartRoutine(coEndGame());
        // A result without waits ends inside the first step; no handle is kept for it.
        _coEndGame = routine.IsRunning ? routine : null;
    }

    public bool TryGameEnd(GameEndResult forceEndResult)
    {
        if (model.State != GameState.RUNNING)
            return false;
        if (forceEndResult == GameEndResult.NONE)
        {
            game?.TryGameEnd();
            return false;
        }
        GameEnded(forceEndResult);
        return true;
    }

    public IEnumerator coEndGame()
    {
        dialogView.Clear(true);
        D.Log("#GameEnd# END GAME: " + endResult);
        ChangeState(GameState.ENDED);
        yield return endOfLevel.Follow(endResult);
        _coEndGame = null;
        endResult = GameEndResult.NONE;
    }

    private void AskForEndDialog(GameEndResult result)
    {
        D.Log("#GameEnd# end dialog: " + result);
        OnEndDialog.Invoke(result);
    }

    private void PlayWinJingle() => Controller.Sound?.PlayOneShot(clipWin, 1);

    private void ChangeState(GameState state)
    {
        model.State = state;
        game?.GameStateChange(state, endResult);
    }
}

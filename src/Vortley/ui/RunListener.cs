using System.Numerics;

namespace Velmora.Vortley;

/// <summary>
/// The user interface's side of the level run: what the run announces, the HUD shows, and the end
/// dialog it asks for opens here. The HUD listens from its Init to its Destroy.
/// </summary>
public sealed class RunListener
{
    // Every win shows the same reward; the dialog credits nothing.
    private static readonly Action<DialogLevelWin> InitWin = d => d.Init(3, 800, true);
    private static readonly Action<DialogLevelLose> InitLose = d => d.Init();

    private readonly GameUI hud;
    private readonly Action<LevelData> onLevelReady;
    private readonly Action onRunStarted;
    private readonly Action<string, float> onMessage;
    private readonly Action<Vector3, Action> onStarScored;
    private readonly Action<GameEndResult> onEndDialog;
    private readonly Action<GameState> onStateChanged;
    private GameController? run;
    private GameModel? model;

    public RunListener(GameUI hud)
    {
        this.hud = hud;
        onLevelReady = OnLevelReady;
        onRunStarted = OnRunStarted;
        onMessage = hud.AddMessage;
        onStarScored = hud.AddParticleStar;
        onEndDialog = OnEndDialog;
        onStateChanged = OnStateChanged;
    }

    public void Listen(GameController controller)
    {
        Unlisten();
        run = controller;
        run.OnLevelReady.AddListener(onLevelReady);
        run.OnRunStarted.AddListener(onRunStarted);
        run.OnMessage.AddListener(onMessage);
        run.OnStarScored.AddListener(onStarScored);
        run.OnEndDialog.AddListener(onEndDialog);
        model = GameController.Model;
        model.OnGameStateChanged.AddListener(onStateChanged);
    }

    public void Unlisten()
    {
        if (run == null)
            return;
        run.OnLevelReady.RemoveListener(onLevelReady);
        run.OnRunStarted.RemoveListener(onRunStarted);
        run.OnMessage.RemoveListener(onMessage);
        run.OnStarScored.RemoveListener(onStarScored);
        run.OnEndDialog.RemoveListener(onEndDialog);
        model?.OnGameStateChanged.RemoveListener(onStateChanged);
        model = null;
        run = null;
    }

    private void OnLevelReady(LevelData level)
    {
        hud.WinBannerShow(false);
        hud.SetLevel(level);
        hud.TutorialShow(true);
    }

    private void OnRunStarted() => hud.TutorialShow(false);

    // The banner shows while the figure dances; the end routine's waits stay as they are.
    private void OnStateChanged(GameState state)
    {
        if (state == GameState.OUTRO && run?.EndResult == GameEndResult.WIN)
            hud.WinBannerShow(true);
    }

    private void OnEndDialog(GameEndResult result)
    {
        hud.WinBannerShow(false);
        var dialogs = GameController.DialogView;
        if (result == GameEndResult.WIN)
            dialogs.AddDialog(InitWin);
        else if (result == GameEndResult.LOSE)
            dialogs.AddDialog(InitLose);
    }
}

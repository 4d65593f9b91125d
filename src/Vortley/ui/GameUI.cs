/*
 * Wires the level HUD to the game's data and turns world events into screen effects. Awake builds
 * the run listener and the cached delegates, so it has to run before Init, which picks the control
 * hint and subscribes to the points, the settings button and the run. After that, point changes
 * drive the counter by themselves, while SetLevel repaints it for a given level. Messages and
 * flying stars come from the pooler and are tracked here, so that Destroy can clear them together
 * with the subscriptions.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.GameCore;
using Velmora.Thistlecove;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The level HUD: the title, the star counter, the settings button, floating messages, the control
/// hint before the start and the stars flying from the scene to the counter. It follows the level
/// run through the run's events (<see cref="RunListener"/>); the run never calls it.
/// </summary>
public class GameUI : BaseBehaviour
{
    public const string ParticleStarKey = "ParticleStar";
    public const float BarSeconds = 0.3f;

    public Text textTitle = null!;
    public SliderBase sliderPoints = null!;
    public ParticleTarget pointsTarget = null!;
    public ButtonBase ButtonSettings = null!;
    public RectTransform messageHolder = null!;
    public readonly Pooler.PoolableTracker messages = new();
    public readonly Pooler.PoolableTracker particles = new();
    public Tutorial? tutorialJoystick;
    public Tutorial? tutorialAutoMove;
    public Tutorial? tutorial;
    public CoinBalance? coinBalance;
    public GetUpPrompt? getUpPrompt;
    public WinBanner? winBanner;
    public SheetProblemBanner? sheetBanner;

    private static readonly Action<DialogSettings> InitSettings = d => d.Init();

    private PoolTracker trackMessage = null!;
    private PoolTracker trackParticle = null!;
    private Action<Resource> onPointChanged = null!;
    private Action<ButtonBase> onSettingsClicked = null!;
    /// <summary>
    /// The resource Init subscribed to, kept so that Destroy unsubscribes from that same object
    /// rather than looking it up again; null before Init and after Destroy.
    /// </summary>
    private Resource? points;
    private RunListener runListener = null!;

    protected override void Awake()
    {
        runListener = new RunListener(this);
        trackMessage = messages.Track;
        trackParticle = particles.Track;
        // Stored once so that adding and removing the listener use the same delegate instance.
        onPointChanged = OnPointChanged;
        onSettingsClicked = OnSettingsClicked;
        // Only the hint of the configured control mode is ever switched on, by Init.
        tutorialJoystick?.GameObject.SetActive(false);
        tutorialAutoMove?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Needs a live GameController with its model, but tolerates a null Controller.Model: the coin
    /// balance is then not attached and the texts take their fallbacks.
    /// </summary>
    public void Init()
    {
        var model = Controller.Model;
        // With no model the comparison is null against JOYSTICK, which is false, so the auto-move
        // hint is chosen.
        tutorial = model?.Settings.controlMove == Settings.ControlMove.JOYSTICK ? tutorialJoystick : tutorialAutoMove;
        if (tutorial != null)
        {
            tutorial.GameObject.SetActive(true);
            tutorial.Init(model?.Translations?.Get("tutorial_hand") ?? string.Empty);
        }

        if (model != null)
            coinBalance?.Listen(model.ResCoins);
        getUpPrompt?.Init();
        winBanner?.Init(model?.Translations?.Get("banner_level_complete") ?? "Level complete");
        sheetBanner?.Listen(Runtime.FindFirstObjectByType<SheetReload>());

        points = GameController.Model.ResPoints;
        points.OnChanged.AddListener(onPointChanged);
        ButtonSettings.OnClicked.AddListener(onSettingsClicked);
        runListener.Listen(GameController.Instance!);
    }

    public void SetLevel(LevelData level)
    {
        textTitle.Value = string.Format(CultureInfo.InvariantCulture, "Level {0}", level.level);
        sliderPoints.Value = 0f;
        sliderPoints.SetText(string.Empty);
        // Called by hand because setting a level need not raise a change event. It replaces the
        // blank text and eases the bar up from the zero just set.
        OnPointChanged(GameController.Model.ResPoints);
    }

    public void TutorialShow(bool show) => tutorial?.Show(show);

    public void WinBannerShow(bool show)
    {
        if (show)
            winBanner?.Show();
        else
            winBanner?.Hide();
    }

    /// <summary>Messages do not queue: each starts at once, several may float together.</summary>
    public void AddMessage(string text, float time)
    {
        var message = Pooler.Spawn<Message>(messageHolder, trackMessage, default);
        message?.Init(text, time);
    }

    public void AddParticleStar(Vector3 worldPos, Action callback)
    {
        // Start and target must both be in the HUD's local space, since the particle is spawned
        // under it. The star goes from world to screen to local, the counter from canvas to screen
        // to local.
        var hud = rectTransform!;
        var screen = GameController.Instance!.Camera.WorldToScreenPoint(worldPos);
        UiSpace.ScreenPointToLocalPointInRectangle(hud, new Vector2(screen.X, screen.Y), out var origin);
        var targetRect = pointsTarget.rectTransform!;
        var targetScreen = UiSpace.CanvasToScreenPoint(targetRect, targetRect.GetCanvasPosition());
        UiSpace.ScreenPointToLocalPointInRectangle(hud, targetScreen, out var target);

        var particle = Pooler.Spawn<Particle>(ParticleStarKey, hud, trackParticle, default);
        particle?.Init(0f, origin, target, callback, pointsTarget);
    }

    /// <summary>
    /// The text jumps to the new count at once, for example "3/10" for an amount of 3 and a max of
    /// 10, while the bar takes BarSeconds to catch up.
    /// </summary>
    public void OnPointChanged(Resource res)
    {
        sliderPoints.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", res.Amount, res.max));
        sliderPoints.DoValue(res.Percent, BarSeconds);
    }

    public void OnSettingsClicked(ButtonBase button) => GameController.DialogView.AddDialog(InitSettings);

    public void Destroy()
    {
        tutorial?.Destroy();
        // Cleared so that a later TutorialShow does nothing instead of reaching a destroyed hint.
        tutorial = null;
        particles.Destroy();
        messages.Destroy();
        ButtonSettings.OnClicked.RemoveListener(onSettingsClicked);
        sliderPoints.Destroy();
        points?.OnChanged.RemoveListener(onPointChanged);
        points = null;
        runListener.Unlisten();
        coinBalance?.Unlisten();
        winBanner?.Hide();
        sheetBanner?.Unlisten();
    }
}

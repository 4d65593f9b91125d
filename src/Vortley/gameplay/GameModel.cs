using Velmora.GameCore;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The data of the current level run: the level played, the run's state, the pause flag and the
/// stars collected. It performs level changes; every transition is decided by the controller.
/// </summary>
public class GameModel : BaseBehaviour
{
    public enum ResourceType
    {
        COIN = 0,
        LEVEL = 1,
        POINTS = 2,
    }

    /// <summary>Why the level changed, passed along with <see cref="LevelEvent"/>.</summary>
    public enum LevelChangeData
    {
        NONE = 0,
        DEBUG = 1,
        ERROR = 2,
    }

    public readonly LevelEvent OnLevelChanged = new();
    public readonly EventBool OnPauseChanged = new();
    public readonly GameStateEvent OnGameStateChanged = new();

    private readonly Resource resPoints = new(ResourceType.POINTS, 0) { useMinMax = true, min = 0, max = 3 };

    // The controller sets it without raising the event at the start of a scene.
    internal GameState state = GameState.INITIALIZING;

    public Resource ResPoints => resPoints;

    public bool IsPaused { get; set; }

    public LevelData? CurrentLevel { get; set; }

    /// <summary>Every write announces the state, also when it does not change.</summary>
    public GameState State
    {
        get => state;
        set
        {
            state = value;
            OnGameStateChanged.Invoke(value);
        }
    }

    public void Init() => state = GameState.INITIALIZING;

    public void Destroy()
    {
        resPoints.Destroy();
        OnPauseChanged.RemoveAllListeners();
        OnLevelChanged.RemoveAllListeners();
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        OnPauseChanged.Invoke(paused);
    }

    /// <summary>Going to the background pauses the run; coming back leaves it to the next start.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            SetPaused(true);
    }

    public bool SetLevel(int level, bool animate, LevelChangeData changeData)
    {
        int l = Math.Max(1, level);
        var app = Controller.Model;
        var def = app?.Levels.GetLevel(l);
        if (app == null || def == null)
        {
            // An empty catalog leaves nothing to play: say so and keep the current run.
            LogWarning("No level definition for level " + l);
            return true;
        }
        resPoints.SetAmount(0, false, Resource.Condition.OVERRIDE);
        resPoints.max = def.Score;
        app.Level = l;
        CurrentLevel = new LevelData(l, def);
        OnLevelChanged.Invoke(CurrentLevel, animate, changeData);
        return true;
    }

    public void ChangeLevel(int offset, bool animate, LevelChangeData changeData)
    {
        D.Log("#GameModel# CHANGE LEVEL: " + offset.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int saved = Controller.Model?.ResLevel.AmountInt ?? 1;
        // The last level holds rather than wrapping round to level 1.
        SetLevel((int)Math.Clamp((long)offset + saved, int.MinValue, int.MaxValue), animate, changeData);
    }
}

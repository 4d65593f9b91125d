using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Velmora.GameCore;
using Velmora.Utils;
using Range = Velmora.Utils.Range;

namespace Velmora.Vortley;

/// <summary>
/// The level scene, spawned from the level's template for every run: it sets the level's look,
/// spawns the character and turns each state change into actions on the belt, the spawner, the
/// ambient loop (<see cref="LevelAmbience"/>), the stars (<see cref="LevelStars"/>) and the character.
/// </summary>
public class Game : Poolable
{
    public const float AmbientFadeIn = LevelAmbience.FadeIn;
    public const float AmbientFadeOut = LevelAmbience.FadeOut;
    public const float WinStopTime = 0.1f;

    /// <summary>Parent of the spawned stars.</summary>
    public Transform? pointsHolder;

    /// <summary>The level's background colour; the level's template sets it from its theme.</summary>
    public Color ColorBack;

    /// <summary>The sky above the horizon, which <see cref="ColorBack"/> colours.</summary>
    public Color ColorSky;

    /// <summary>Distance band over which the world fades into <see cref="ColorBack"/>.</summary>
    public Range TransitionBack = new(25f, 55f);

    private Spawner? spawner;
    private ILevelCharacter? character;
    private Conveyor? conveyor;
    private readonly LevelAmbience ambience = new();
    private readonly LevelStars stars = new();

    private readonly Action<Resource> onPointsChanged;

    public Game() => onPointsChanged = OnPointsChanged;

    /// <summary>The level's figure; the level scene knows it only as the run's participant.</summary>
    public ILevelCharacter? Character => character;

    public Conveyor? Conveyor => conveyor;

    public Spawner? Spawner => spawner;

    /// <summary>The stars currently out; at most one.</summary>
    public Pooler.PoolableTracker Points => stars.Points;

    protected override void Awake()
    {
        spawner = GetComponentInChildren<Spawner>(true);
        conveyor = GetComponentInChildren<Conveyor>(true);
    }

    public void Init(Action? OnInited)
    {
        ambience.Init(GetComponent<AudioSource>());

        spawner?.Init();

        var level = CurrentLevel;
        var definition = Controller.Model!.Characters.GetCharacter(level.Character);
        if (definition != null)
        {
            var template = Controller.Model.Characters.TemplateOf(definition, Pooler.Contains);
            character = Pooler.Spawn<ILevelCharacter>(template, Transform, null, default)?.Init(definition);
        }
        else
        {
            LogWarning("No character " + level.Character);
        }

        GameController.Model.ResPoints.OnChanged.AddListener(onPointsChanged);

        var settings = Runtime.RenderSettings;
        settings.SetGlobalColor(RenderSettings.FadeColorName, ColorBack);
        settings.SetGlobalVector(RenderSettings.FadeRangeName, new Vector4(TransitionBack.min, TransitionBack.max, 0, 0));
        settings.SetGlobalVector(RenderSettings.FadeCenterName, Vector4.Zero); // the hole
        // The floor reaches far past the fade, so whatever lies wholly beyond it need not be drawn.
        settings.SkipPastFade = true;
        var camera = GameController.Instance?.Camera;
        if (camera != null)
        {
            camera.BackgroundColor = ColorBack;
            camera.SkyColor = ColorSky;
        }

        OnInited?.Invoke();
    }

    /// <summary>Replaces the current star by the next one of the level's list, or by none once the score is reached.</summary>
    public void OnPointsChanged(Resource? res) =>
        stars.PlaceNext(CurrentLevel, GameController.Model.ResPoints.AmountInt, pointsHolder, this);

    public void GameStateChange(GameState state, GameEndResult endResult)
    {
        var camEnd = GameController.Instance?.CamEnd;
        switch (state)
        {
            case GameState.READY_TO_INTRO:
                if (camEnd != null)
                    camEnd.Enabled = false;
                break;
            case GameState.RUNNING:
                ambience.Start();
                OnPointsChanged(null);
                if (camEnd != null)
                    camEnd.Enabled = false;
                conveyor?.SetSpeed(CurrentLevel.Speed, CurrentLevel.SpeedTime);
                spawner?.GameStart();
                break;
            case GameState.OUTRO:
                ambience.Fade();
                spawner?.GameStop(endResult);
                if (endResult == GameEndResult.LOSE)
                {
                    if (camEnd != null)
                        camEnd.Enabled = true;
                }
                else if (endResult == GameEndResult.WIN)
                {
                    conveyor?.SetSpeed(0f, WinStopTime);
                }
                break;
            case GameState.ENDED:
                Runtime.Tweens.Kill(Transform);
                conveyor?.SetSpeed(0f, CurrentLevel.SpeedTime);
                break;
        }
        character?.GameStateChange(state, endResult);
    }

    /// <summary>Debug collect: scores the current star, or with <paramref name="all"/> every star still missing.</summary>
    public void CollectPoint(bool all)
    {
        var resPoints = GameController.Model.ResPoints;
        if (all)
            resPoints.AddAmount(CurrentLevel.Score - resPoints.AmountInt - 1, false);
        GameController.Instance!.Score(stars.CurrentPosition());
    }

    /// <summary>The level scene has no end rule of its own.</summary>
    public GameEndResult TryGameEnd() => GameEndResult.NONE;

    public override void Destroy()
    {
        ambience.Silence();
        if (GameController.Instance != null)
            GameController.Model.ResPoints.OnChanged.RemoveListener(onPointsChanged);
        stars.Clear();
        Runtime.Tweens.Kill(Transform);
        conveyor?.Destroy();
        spawner?.Destroy();
        Pooler.DestroyPoolable(ref character);
        base.Destroy();
    }

    private static LevelDef CurrentLevel => GameController.Model.CurrentLevel!.Def;
}

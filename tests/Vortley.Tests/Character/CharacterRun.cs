using System.Numerics;
using Engine.Audio;
using Engine.Input;
using Velmora.Vortley;
using Vortley.Tests.Sound;

namespace Vortley.Tests.Character;

using Character = Velmora.Vortley.Character;

/// <summary>
/// A started game on level 1 whose run was rebuilt under the given settings, with scripted keys and
/// pointer, and an empty belt: no props and no stars unless a test places them.
/// </summary>
internal sealed class CharacterRun : IDisposable
{
    public readonly GameHarness Game = StartedGame.Start();
    public readonly ScriptedInput Input = new();

    public CharacterRun(Action<Settings>? settings = null)
    {
        Game.Runtime.Input.Source = Input;
        settings?.Invoke(Settings);
        // A fresh run, so the character is initialised under these settings.
        GameController.Model.ChangeLevel(0, false, GameModel.LevelChangeData.NONE);
        Calm();
    }

    public Character Character => (Character)GameController.Game!.Character!;

    public Character.PlayerState State => Character.State;

    public GameState GameState => GameController.Model.State;

    public LevelDef Level => GameController.Model.CurrentLevel!.Def;

    public Settings Settings => Game.Model.Settings;

    public RecordingAudioBackend Audio => Game.Audio();

    public Vector3 Position => Character.Transform.Position;

    public int PhysicsSteps => Game.Runtime.Physics.StepCount;

    /// <summary>No props, no spawning, no star.</summary>
    public void Calm()
    {
        var game = GameController.Game!;
        game.Spawner?.GameStop(GameEndResult.NONE);
        game.Spawner?.Destroy();
        game.Points.Destroy();
    }

    public void ToWalking() => Assert.True(Game.StepUntil(() => State == Character.PlayerState.WALKING, 6), "never stood up");

    /// <summary>Stood up and started, with the belt at <paramref name="beltSpeed"/> at once.</summary>
    public void ToRunning(float beltSpeed = 0)
    {
        ToWalking();
        GameController.Instance!.GameStart();
        Assert.Equal(GameState.RUNNING, GameState);
        Calm();
        Belt(beltSpeed);
        Game.Step();
    }

    public void Belt(float speed) => GameController.Game!.Conveyor!.SetSpeed(speed, 0);

    public void Place(Vector3 position) => Character.Body.Position = position;

    public void Keys(bool down, params Key[] keys)
    {
        foreach (var key in keys)
            Input.SetKey(key, down);
    }

    /// <summary>Knocked over, then on the ground.</summary>
    public void ToCrawling()
    {
        Character.TryStumble(new Vector3(0, 0, Character.Data.StumbleForce));
        Assert.Equal(Character.PlayerState.STUMBLING, State);
        Assert.True(Game.StepUntil(() => State == Character.PlayerState.CRAWLING, 4), "never reached the crawl");
    }

    /// <summary>The average velocity over about <paramref name="seconds"/>, measured in whole physics steps.</summary>
    public Vector3 Velocity(float seconds = 0.5f)
    {
        // The keys are read once a frame: give them a frame to reach the stick.
        Game.Step(2);
        var start = Position;
        int steps = PhysicsSteps;
        Game.StepSeconds(seconds);
        return (Position - start) / ((PhysicsSteps - steps) * Game.Runtime.Clock.FixedDeltaTime);
    }

    public int Plays(AudioClip? clip) => Audio.Events.Count(e => e.Call == AudioCall.Play && e.Clip == clip?.Name);

    public void Dispose() => Game.Dispose();
}

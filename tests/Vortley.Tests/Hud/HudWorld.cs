using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Utils;
using Velmora.Vortley;
using Vortley.Tests.Dialogs;

namespace Vortley.Tests.Hud;

/// <summary>The real game scene in a 540 x 960 window, with its HUD and the HUD's pools.</summary>
internal sealed class HudWorld : IDisposable
{
    public readonly GameDialogsWorld World = new();

    public GameUI UI => GameController.UI;

    public EngineRuntime Runtime => World.Runtime;

    public Resource Points => GameController.Model.ResPoints;

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Steps the frames that fit into <paramref name="seconds"/> of game time.</summary>
    public void Seconds(float seconds) => World.Game.StepSeconds(seconds);

    /// <summary>Past the intro and running, as after the player's first touch.</summary>
    public void StartRun()
    {
        Assert.True(World.Game.StepUntil(() => GameController.Model.State == GameState.READY_TO_START, 10), "the intro never ended");
        GameController.Instance!.GameStart();
        Assert.Equal(GameState.RUNNING, GameController.Model.State);
    }

    public Pool Pool(string key) => Pooler.Poolers.First(p => !p.IsDestroyed && p.Pools.ContainsKey(key)).Pools[key];

    /// <summary>A star taken from its pool and sent by hand, for flights with settings of a test's own.</summary>
    public Particle Launch(Vector2 origin, Vector2 target, Action? callback, Action<Particle>? settings = null)
    {
        var particle = Pooler.Spawn<Particle>(GameUI.ParticleStarKey, UI.Transform, null, default)!;
        settings?.Invoke(particle);
        return particle.Init(0f, origin, target, callback, null);
    }

    /// <summary>The window pixel at the centre of a HUD part.</summary>
    public static Vector2 ScreenCentre(Component part) => UiSpace.RectToScreen((RectTransform)part.Transform).Center;

    public void Dispose() => World.Dispose();
}

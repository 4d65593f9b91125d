using Engine.Audio;
using Engine.Haptics;
using Velmora.GameCore;
using Velmora.Vortley;

namespace Vortley.Tests.Sound;

/// <summary>A game past its start-up: the controller, its model and the sound player are in place.</summary>
internal static class StartedGame
{
    /// <param name="seed">Seeds the game's random draws, so a run replays.</param>
    public static GameHarness Start(int? seed = null)
    {
        var game = new GameHarness(seed: seed);
        game.LoadStartScene();
        Assert.True(game.StepUntil(() => game.Runtime.Scenes.ActiveScene.Name == GameScene.Name, 10), "the start-up never finished");
        return game;
    }

    public static RecordingAudioBackend Audio(this GameHarness game) => (RecordingAudioBackend)game.Runtime.Audio;

    public static RecordingHapticsDevice Haptics(this GameHarness game) => (RecordingHapticsDevice)game.Runtime.Haptics;

    public static Velmora.GameCore.Sound Sound(this GameHarness game) => Controller.Sound ?? throw new InvalidOperationException("No sound player.");

    /// <summary>The clips started since the last clear, as "clip@volume".</summary>
    public static List<string> Played(this RecordingAudioBackend audio) =>
        audio.Events.Where(e => e.Call == AudioCall.Play).Select(e => $"{e.Clip}@{e.Volume:0.##}").ToList();
}

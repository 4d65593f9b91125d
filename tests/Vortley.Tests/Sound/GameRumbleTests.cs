/*
 * Runs the haptic manager against a RumbleHapticsDevice whose motor is a fake that records levels,
 * so the assertions see what a gamepad would be told. The constructor installs the device while
 * the game is being built, plays through the start-up into the game scene and empties the
 * recording; the tests then issue haptic calls, step the game and compare the rounded levels. The
 * device takes its clock from the game's runtime, so game steps are what carry a pattern to its
 * end.
 */
using Engine;
using Engine.Haptics;
using Velmora.GameCore;
using Velmora.Vortley;

namespace Vortley.Tests.Sound;

/// <summary>The game's haptics on a gamepad: the vibration switch decides whether the motors run.</summary>
[Collection("Game")]
public sealed class GameRumbleTests : IDisposable
{
    private readonly FakeMotor motor = new();
    private readonly GameHarness game;
    private readonly GameHapticManager haptics;

    public GameRumbleTests()
    {
        game = new GameHarness(beforeInstall: runtime =>
        {
            var device = new RumbleHapticsDevice(motor, runtime.Clock, runtime.Log);
            device.AttachTo(runtime);
            runtime.Haptics = device;
        });
        game.LoadStartScene();
        Assert.True(game.StepUntil(() => game.Runtime.Scenes.ActiveScene.Name == GameScene.Name, 10), "the start-up never finished");
        haptics = game.Runtime.CreateObject("Haptics").AddComponent<GameHapticManager>();
        haptics.Init();
        game.Step();
        // The tests compare the whole list, so it must begin empty, whatever start-up sent to the
        // motor.
        motor.Levels.Clear();
    }

    public void Dispose() => game.Dispose();

    private Settings Settings => game.Model.Settings;

    [Fact]
    public void With_vibration_on_the_patterns_and_the_continuous_haptic_reach_the_motors()
    {
        haptics.PlayEvent(HapticPattern.HeavyImpact, true);
        game.StepSeconds(0.5f);
        haptics.SetIntensity(1f, 0.5f, 1f, instant: true);
        game.Step();
        haptics.SetIntensity(1f, 0.5f, 0f, instant: false); // smooths to 0.3, both motors at 0.225 in 1/255 steps
        game.Step();
        haptics.Stop();
        game.Step();

        // The half second lets the heavy impact run out, which gives the first Off. The smoothed
        // update is 0.75 × 0.3 = 0.225, sent as 57/255 = 0.2235 and so 0.22 here.
        Assert.Equal(
            [Rounded(RumblePatterns.At(HapticPattern.HeavyImpact, 0)), RumbleLevel.Off, new(0.75f, 0.75f), new(0.22f, 0.22f), RumbleLevel.Off],
            motor.Levels.Select(Rounded));
    }

    [Fact]
    public void Turning_vibration_off_stops_a_running_rumble_and_keeps_the_pad_still_until_it_is_on_again()
    {
        haptics.SetIntensity(0.8f, 0f, 1f, instant: true);
        game.Step();
        Settings.HasHaptic = false;
        game.Step();
        haptics.PlayEvent(HapticPattern.Failure, false);
        haptics.SetIntensity(1f, 1f, 1f, instant: true);
        game.StepSeconds(1f);
        // Exactly two levels: the pattern and the intensity requested while the switch is off add
        // nothing over a full second.
        Assert.Equal([new(0.8f, 0.4f), RumbleLevel.Off], motor.Levels.Select(Rounded));

        Settings.HasHaptic = true;
        haptics.PlayEvent(HapticPattern.LightImpact, false);
        game.Step();
        Assert.Equal(Rounded(RumblePatterns.At(HapticPattern.LightImpact, 0)), Rounded(motor.Levels[^1]));
    }

    private static RumbleLevel Rounded(RumbleLevel l) => new(MathF.Round(l.Strong, 2), MathF.Round(l.Weak, 2));

    private sealed class FakeMotor : IRumbleMotor
    {
        public List<RumbleLevel> Levels { get; } = [];

        public bool IsConnected { get; private set; }

        public string PadName => "Test pad";

        public bool Connect() => IsConnected = true;

        public bool Set(RumbleLevel level)
        {
            Levels.Add(level);
            return true;
        }

        public void Dispose()
        {
        }
    }
}

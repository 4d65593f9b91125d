/*
 * Checks how the haptic manager turns a requested intensity, sharpness and factor into start,
 * update and stop calls on a recording device. Start builds a started game with an initialised
 * manager on a new object; the tests drive the manager, then compare its own state and the
 * device's calls, which Calls renders as short strings. The manager carries its last factor from
 * call to call, so the order of SetIntensity calls decides the expected numbers. The game's
 * HasHaptic setting acts on the same manager, and each test disposes the game it got.
 */
using Engine.Haptics;
using Velmora.GameCore;

namespace Vortley.Tests.Sound;

[Collection("Game")]
public class GameHapticManagerTests
{
    private static (GameHarness Game, GameHapticManager Haptics, RecordingHapticsDevice Device) Start()
    {
        var game = StartedGame.Start();
        var manager = game.Runtime.CreateObject("Haptics").AddComponent<GameHapticManager>();
        manager.Init();
        return (game, manager, game.Haptics());
    }

    /// <summary>
    /// A start shows "or" and a pattern name only when the event carries one, so an expected "start
    /// 1/0.5 for 30s" also proves that no pattern came with it. Rounding to three decimals hides
    /// float error from the smoothing.
    /// </summary>
    private static string Describe(HapticEvent e) => e.Call switch
    {
        HapticCall.Pattern => $"{e.Pattern}{(e.FallBackToVibrate ? "+vibrate" : "")}",
        HapticCall.StartContinuous => $"start {e.Intensity:0.###}/{e.Sharpness:0.###} for {e.Duration}s{(e.Pattern == null ? "" : " or " + e.Pattern)}",
        HapticCall.UpdateContinuous => $"update {e.Intensity:0.###}/{e.Sharpness:0.###}",
        _ => "stop",
    };

    private static List<string> Calls(RecordingHapticsDevice device) => device.Events.Select(Describe).ToList();

    [Fact]
    public void From_idle_an_instant_intensity_starts_a_thirty_second_haptic_and_a_smoothed_one_updates_it()
    {
        var (game, haptics, device) = Start();
        using var _ = game;

        haptics.SetIntensity(1f, 0.5f, 1f, instant: true);
        Assert.True(haptics.HapticPlaying);
        Assert.Equal(1f, haptics.HapticIntensity);
        Assert.Same(haptics, device.Events[^1].Owner);

        haptics.SetIntensity(1f, 0.5f, 0f, instant: false);
        // Smoothing mixes 30 % of the last factor with 70 % of the new one: 0.3 × 1 + 0.7 × 0 =
        // 0.3.
        Assert.Equal(0.3f, haptics.HapticIntensity, 5);

        // The factor scales the requested intensity; smoothing keeps 30 % of the last factor.
        haptics.SetIntensity(0.5f, 0.2f, 0.3f, instant: false);
        // 0.3 × 0.3 + 0.7 × 0.3 leaves the factor at 0.3, and the device gets 0.5 × 0.3 = 0.15.
        // The new sharpness goes through unsmoothed.
        Assert.Equal(0.3f, haptics.HapticIntensity, 5);
        Assert.Equal(["start 1/0.5 for 30s", "update 0.3/0.5", "update 0.15/0.2"], Calls(device));
        Assert.True(device.IsContinuousPlaying);
    }

    [Theory]
    [InlineData(0.02f, 0.0f, false, true)]    // 0.006 after smoothing: stops
    [InlineData(0.02f, 0.005f, true, true)]   // instant below the threshold: stops
    [InlineData(0.02f, 0.01f, true, false)]   // exactly the threshold keeps running
    [InlineData(0.5f, 0.0f, false, false)]    // 0.15 after smoothing keeps running
    public void A_factor_that_ends_below_one_hundredth_stops_the_haptic(float first, float next, bool instant, bool stops)
    {
        var (game, haptics, device) = Start();
        using var _ = game;
        // Starts the haptic even at a factor of 0.02, which is above the 0.01 limit; the second
        // call is the one under test.
        haptics.SetIntensity(1f, 0.5f, first, instant: true);

        haptics.SetIntensity(1f, 0.5f, next, instant);

        Assert.Equal(!stops, haptics.HapticPlaying);
        Assert.Equal(!stops, device.IsContinuousPlaying);
        if (stops)
        {
            Assert.Equal(0f, haptics.HapticIntensity);
            Assert.Equal("stop", Calls(device)[^1]);
        }
        else
        {
            Assert.StartsWith("update", Calls(device)[^1]);
        }
    }

    [Fact]
    public void A_tiny_factor_from_idle_starts_nothing_and_stop_when_idle_tells_the_device_nothing()
    {
        var (game, haptics, device) = Start();
        using var _ = game;

        // Nothing is running yet, so a factor under 0.01 sends neither a start nor a stop, and the
        // Stop after it sends nothing either.
        haptics.SetIntensity(1f, 0.5f, 0.005f, instant: true);
        haptics.Stop();
        Assert.Empty(device.Events);

        haptics.SetIntensity(1f, 0.5f, 0.8f, instant: true);
        haptics.Stop();
        haptics.Stop();
        // One stop for two Stop calls: the second finds nothing running.
        Assert.Equal(["start 0.8/0.5 for 30s", "stop"], Calls(device));
        Assert.False(haptics.HapticPlaying);
        // Stop leaves the factor: the next smoothed call starts from it.
        Assert.Equal(0.8f, haptics.HapticIntensity);
    }

    [Fact]
    public void With_haptics_off_nothing_plays_and_turning_them_off_stops_a_running_haptic()
    {
        var (game, haptics, device) = Start();
        using var _ = game;
        var settings = game.Model.Settings;

        haptics.PlayEvent(HapticPattern.LightImpact, true);
        haptics.SetIntensity(1f, 0.5f, 1f, instant: true);
        settings.HasHaptic = false;
        Assert.False(haptics.HapticPlaying);
        Assert.Equal(["LightImpact+vibrate", "start 1/0.5 for 30s", "stop"], Calls(device));

        device.Clear();
        haptics.PlayEvent(HapticPattern.HeavyImpact, true);
        haptics.PlayEvent(HapticPattern.Failure, false);
        haptics.SetIntensity(1f, 0.5f, 1f, instant: true);
        settings.HasHaptic = false;
        Assert.Empty(device.Events);
        Assert.False(haptics.HapticPlaying);
        // Unlike Destroy, turning haptics off does not bring the factor back to 0.
        Assert.Equal(1f, haptics.HapticIntensity);

        settings.HasHaptic = true;
        haptics.PlayEvent(HapticPattern.Failure, true);
        Assert.Equal(["Failure+vibrate"], Calls(device));
    }

    [Fact]
    public void Destroy_resets_stops_the_device_and_stops_listening_to_the_switch()
    {
        var (game, haptics, device) = Start();
        using var _ = game;
        haptics.SetIntensity(1f, 0.5f, 0.6f, instant: true);

        haptics.Destroy();
        Assert.False(haptics.HapticPlaying);
        Assert.Equal(0f, haptics.HapticIntensity);
        Assert.False(device.IsContinuousPlaying);

        // The library is told to stop even when nothing ran.
        device.Clear();
        haptics.Destroy();
        Assert.Equal(["stop"], Calls(device));

        haptics.Init();
        haptics.SetIntensity(1f, 0.5f, 1f, instant: true);
        haptics.Destroy();
        // Drops the start and stop recorded so far, so that a stop sent by the switch alone would
        // show up in the empty check.
        device.Clear();
        game.Model.Settings.HasHaptic = false;
        Assert.Empty(device.Events);
    }
}

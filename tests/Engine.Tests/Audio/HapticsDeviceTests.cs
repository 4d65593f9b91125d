/*
 * Covers two haptics devices that need no hardware: one keeps calls as events, the other writes
 * them to the log. Both track the running continuous haptic against the runtime's clock, so the
 * tests step frames to let its duration pass.
 */
using Engine.Haptics;
using Engine.Logging;

namespace Engine.Tests.Audio;

public class HapticsDeviceTests
{
    [Fact]
    public void The_recording_device_keeps_each_call_and_a_continuous_haptic_ends_after_its_duration()
    {
        using var rt = new EngineRuntime();
        // A runtime made without options must supply the recording device itself.
        var device = Assert.IsType<RecordingHapticsDevice>(rt.Haptics);
        var owner = new object();

        device.PlayPattern(HapticPattern.HeavyImpact, fallBackToVibrate: true);
        device.StartContinuous(0.8f, 0.5f, 1f, null, owner);
        rt.Frames(30);
        // An update changes the levels but doesn't extend the duration: the haptic started at 0
        // and still ends after its one second.
        device.UpdateContinuous(0.3f, 0.4f);
        Assert.True(device.IsContinuousPlaying);
        Assert.Equal((0.3f, 0.4f), (device.ContinuousIntensity, device.ContinuousSharpness));

        rt.Frames(31);
        Assert.False(device.IsContinuousPlaying);
        device.StopContinuous();

        // Only one stop is listed, stamped 61/60 s, when StopContinuous was called after 30 + 31
        // frames; the haptic running out adds no event of its own. Times are rounded because they
        // come from summed frames.
        Assert.Equal(
            [
                new HapticEvent(0, HapticCall.Pattern, HapticPattern.HeavyImpact, true, 0, 0, 0, null),
                new HapticEvent(0, HapticCall.StartContinuous, null, false, 0.8f, 0.5f, 1f, owner),
                new HapticEvent(0.5, HapticCall.UpdateContinuous, null, false, 0.3f, 0.4f, 0, null),
                new HapticEvent(Math.Round(61 / 60.0, 4), HapticCall.StopContinuous, null, false, 0, 0, 0, null),
            ],
            device.Events.Select(e => e with { Time = Math.Round(e.Time, 4) }));
    }

    [Fact]
    public void The_logging_device_writes_patterns_starts_and_stops_but_not_every_update()
    {
        var log = new MemorySink();
        var logger = new Logger();
        logger.AddSink(log);
        using var rt = new EngineRuntime(new RuntimeOptions { Logger = logger });
        var device = new LoggingHapticsDevice(logger, rt.Clock);

        device.PlayPattern(HapticPattern.LightImpact, fallBackToVibrate: true);
        device.PlayPattern(HapticPattern.Failure, fallBackToVibrate: false);
        device.StopContinuous(); // nothing runs: nothing to say
        device.StartContinuous(1f, 0.5f, 30f, null, this);
        // None of the ten updates is logged, but the last one, 9 / 10, is kept as the current
        // intensity.
        for (int i = 0; i < 10; i++)
            device.UpdateContinuous(i / 10f, 0.5f);
        Assert.Equal(0.9f, device.ContinuousIntensity);
        device.StopContinuous();

        Assert.Equal(
            [
                "Haptic: LightImpact (or a plain vibration)",
                "Haptic: Failure",
                "Haptic: continuous intensity 1, sharpness 0.5 for 30 s",
                "Haptic: continuous stopped",
            ],
            log.Messages(LogLevel.Info));
        Assert.False(device.IsContinuousPlaying);
    }
}

/*
 * Tests RumbleHapticsDevice, which turns haptic patterns and continuous haptics into levels for a
 * gamepad's two motors. A fake motor stands in for the pad and records each accepted level with
 * its unscaled time. Effects are started on the device, the runtime's frames carry them to the
 * motor, and the tests compare the recorded sequence. Levels are rounded to two decimals first.
 * The nested class repeats the setup with the pad absent, to cover searching, connecting and
 * losing it.
 */
using Engine.Haptics;
using Engine.Logging;

namespace Engine.Tests.Audio;

/// <summary>A pad that is there or not, keeping every level it is told with the moment, in unscaled seconds.</summary>
internal sealed class RecordingRumbleMotor(GameClock clock) : IRumbleMotor
{
    public List<(double Time, RumbleLevel Level)> Sets { get; } = [];

    /// <summary>
    /// Changing this doesn't touch IsConnected, so a pulled pad is noticed only at the next Set,
    /// and a new one only at the next Connect.
    /// </summary>
    public bool PadPresent { get; set; } = true;

    public int ConnectCalls { get; private set; }

    public bool Disposed { get; private set; }

    public bool IsConnected { get; private set; }

    public string PadName => "Test pad";

    public bool Connect()
    {
        // Failed attempts count too, which lets a test see how often the device searches.
        ConnectCalls++;
        IsConnected = PadPresent;
        return IsConnected;
    }

    public bool Set(RumbleLevel level)
    {
        // A level sent to a missing pad isn't recorded; the false result is how the device learns
        // that the pad is gone.
        if (!PadPresent)
        {
            IsConnected = false;
            return false;
        }
        Sets.Add((Math.Round(clock.UnscaledTimeAsDouble, 4), level));
        return true;
    }

    public void Dispose() => Disposed = true;
}

public sealed class RumbleHapticsDeviceTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly MemorySink log = new();
    private readonly EngineRuntime runtime;
    private readonly RecordingRumbleMotor motor;
    private readonly RumbleHapticsDevice device;

    /// <summary>
    /// The order matters: the motor and device need the runtime's clock, and the device must be
    /// attached to the runtime before frames can drive it.
    /// </summary>
    public RumbleHapticsDeviceTests()
    {
        var logger = new Logger();
        logger.AddSink(log);
        runtime = new EngineRuntime(new RuntimeOptions { Logger = logger });
        motor = new RecordingRumbleMotor(runtime.Clock);
        device = new RumbleHapticsDevice(motor, runtime.Clock, logger);
        device.AttachTo(runtime);
        runtime.Haptics = device;
    }

    public void Dispose() => runtime.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            runtime.Step(Frame);
    }

    /// <summary>
    /// A part of a frame counts as a whole one, so at least the time asked for passes: 0.2 s takes
    /// 12 steps.
    /// </summary>
    private void Seconds(double s) => Frames((int)Math.Ceiling(s / Frame));

    private static RumbleLevel L(float strong, float weak) => new(strong, weak);

    [Theory]
    [InlineData(HapticPattern.LightImpact)]
    [InlineData(HapticPattern.HeavyImpact)]
    [InlineData(HapticPattern.Failure)]
    public void A_pattern_plays_its_steps_in_order_and_the_motors_stop_when_it_ends(HapticPattern pattern)
    {
        runtime.Step(Frame);
        device.PlayPattern(pattern, fallBackToVibrate: false);
        // The extra 0.1 s leaves frames after the pattern's end, in which the motors are told to
        // stop.
        Seconds(RumblePatterns.Length(pattern) + 0.1);

        // Each level the pattern holds reaches the motors once, in order, and the last word is off.
        var expected = new List<RumbleLevel>();
        // Sampling each millisecond and skipping repeats lists the pattern's levels. A level
        // shorter than a frame would be listed here but could be missed by the device, so pattern
        // steps must last longer than that.
        for (double t = 0; t < RumblePatterns.Length(pattern); t += 0.001)
        {
            var level = RumblePatterns.At(pattern, t);
            if (expected.Count == 0 || expected[^1] != level)
                expected.Add(level);
        }
        // The loop stops short of the pattern's length, so the closing Off is added by hand.
        expected.Add(RumbleLevel.Off);
        Assert.Equal(expected.Select(Rounded), motor.Sets.Select(s => Rounded(s.Level)));
        var (start, end) = (motor.Sets[0].Time, motor.Sets[^1].Time);
        // Called between frames, the first frame is already one frame into the pattern: within a frame either way.
        Assert.InRange(end - start, RumblePatterns.Length(pattern) - Frame - 0.001, RumblePatterns.Length(pattern) + Frame + 0.001);
    }

    [Fact]
    public void The_three_patterns_feel_different_a_heavy_one_uses_the_big_motor_and_a_light_one_only_the_small()
    {
        Assert.Equal(0f, RumblePatterns.At(HapticPattern.LightImpact, 0).Strong);
        Assert.True(RumblePatterns.At(HapticPattern.LightImpact, 0).Weak > 0);
        Assert.True(RumblePatterns.At(HapticPattern.HeavyImpact, 0).Strong > 0.5f);
        // At 0.13 s the failure pattern is in the gap between its knocks.
        Assert.True(RumblePatterns.At(HapticPattern.Failure, 0.13).IsOff, "a failure is two knocks");
        // A pattern covers times from 0 up to but not including its length, and is off outside
        // them.
        Assert.True(RumblePatterns.At(HapticPattern.HeavyImpact, -0.01).IsOff);
        Assert.True(RumblePatterns.At(HapticPattern.HeavyImpact, RumblePatterns.Length(HapticPattern.HeavyImpact)).IsOff);
    }

    /// <summary>
    /// With both inputs in range, strong is intensity * (1 - sharpness / 2) and weak is intensity *
    /// (0.5 + sharpness / 2): 0.4 and 0.5 give 0.3 each. Intensity is clamped to 1, a NaN intensity
    /// is silence, and a NaN sharpness acts as 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0.5f)]
    [InlineData(1f, 1f, 0.5f, 1f)]
    [InlineData(1f, 0.5f, 0.75f, 0.75f)]
    [InlineData(0.4f, 0.5f, 0.3f, 0.3f)]
    [InlineData(0f, 0.5f, 0f, 0f)]
    [InlineData(2f, float.NaN, 0.75f, 0.75f)]
    [InlineData(float.NaN, 0.5f, 0f, 0f)]
    public void The_continuous_haptic_maps_intensity_to_both_motors_and_sharpness_to_the_small_one(float intensity, float sharpness,
        float strong, float weak)
    {
        var level = RumblePatterns.Continuous(intensity, sharpness);
        Assert.Equal(strong, level.Strong, 0.0001f);
        Assert.Equal(weak, level.Weak, 0.0001f);
    }

    [Fact]
    public void A_continuous_haptic_follows_its_updates_tells_the_motor_only_of_changes_and_ends_by_itself()
    {
        device.StartContinuous(1f, 0.5f, 1f, null, this);
        Frames(3);
        device.UpdateContinuous(0.4f, 0.5f);
        Frames(3);
        // The same level again, frame after frame: the motor hears nothing new.
        for (int i = 0; i < 10; i++)
        {
            device.UpdateContinuous(0.4f, 0.5f);
            runtime.Step(Frame);
        }
        Assert.True(device.IsContinuousPlaying);
        // Sixteen frames have already run, so sixty more go well past the haptic's one second.
        Seconds(1);

        Assert.False(device.IsContinuousPlaying);
        Assert.Equal([L(0.75f, 0.75f), L(0.3f, 0.3f), RumbleLevel.Off], motor.Sets.Select(s => Rounded(s.Level)));
        // Ended after its second, not before.
        Assert.InRange(motor.Sets[^1].Time, 1.0, 1.0 + 2 * Frame);
    }

    [Fact]
    public void A_pattern_over_a_running_haptic_takes_each_motor_at_the_stronger_then_gives_the_haptic_back()
    {
        device.StartContinuous(0.4f, 0.5f, 30f, null, this);
        runtime.Step(Frame);
        device.PlayPattern(HapticPattern.LightImpact, false);
        Seconds(0.2);
        device.StopContinuous();
        runtime.Step(Frame);

        // The haptic holds both motors at 0.3. The light pattern raises only the small one to
        // 0.45, as the larger of the two values wins per motor, and 0.3 returns when the pattern
        // ends.
        Assert.Equal([L(0.3f, 0.3f), L(0.3f, 0.45f), L(0.3f, 0.3f), RumbleLevel.Off], motor.Sets.Select(s => Rounded(s.Level)));
    }

    [Fact]
    public void A_paused_game_or_a_window_in_the_background_rumbles_nothing_until_it_comes_back()
    {
        device.StartContinuous(1f, 0f, 30f, null, this);
        runtime.Step(Frame);
        runtime.Clock.TimeScale = 0f;
        Frames(5);
        runtime.Clock.TimeScale = 1f;
        Frames(2);
        runtime.SetFocus(false);
        Frames(5);
        runtime.SetFocus(true);
        runtime.Step(Frame);

        // Pausing and losing focus each send a single Off, however many frames they last. The
        // haptic's 30 s haven't run out, so its level is sent again on return.
        Assert.Equal([L(1, 0.5f), RumbleLevel.Off, L(1, 0.5f), RumbleLevel.Off, L(1, 0.5f)], motor.Sets.Select(s => Rounded(s.Level)));
    }

    [Fact]
    public void Disposing_stops_the_motors_and_lets_the_pad_go()
    {
        device.StartContinuous(1f, 0.5f, 30f, null, this);
        runtime.Step(Frame);
        device.Dispose();
        runtime.Step(Frame);

        Assert.Equal(RumbleLevel.Off, motor.Sets[^1].Level);
        // Just the start level and the closing Off: the frame stepped after Dispose sends no more.
        Assert.Equal(2, motor.Sets.Count);
        // The device owns the motor it was given and disposes it.
        Assert.True(motor.Disposed);
    }

    [Fact]
    public void The_logging_device_passes_every_call_on_to_the_rumble_it_wraps()
    {
        var logging = new LoggingHapticsDevice(runtime.Log, runtime.Clock, device);
        logging.StartContinuous(1f, 0f, 30f, null, this);
        runtime.Step(Frame);
        logging.UpdateContinuous(0.5f, 1f);
        runtime.Step(Frame);
        logging.StopContinuous();
        logging.PlayPattern(HapticPattern.HeavyImpact, true);
        runtime.Step(Frame);

        // No Off appears between the haptic and the pattern, because the stop and the new effect
        // fall in the same frame and only the resulting level is sent.
        Assert.Equal([L(1, 0.5f), L(0.25f, 0.5f), Rounded(RumblePatterns.At(HapticPattern.HeavyImpact, 0))], motor.Sets.Select(s => Rounded(s.Level)));
        Assert.Contains("Haptic: HeavyImpact (or a plain vibration)", log.Messages(LogLevel.Info));
    }

    // The motors take levels in 1/255 steps.
    internal static RumbleLevel Rounded(RumbleLevel l) => new(MathF.Round(l.Strong, 2), MathF.Round(l.Weak, 2));

    public sealed class WithoutAPad : IDisposable
    {
        private readonly MemorySink log = new();
        private readonly EngineRuntime runtime;
        private readonly RecordingRumbleMotor motor;
        private readonly RumbleHapticsDevice device;

        public WithoutAPad()
        {
            var logger = new Logger();
            logger.AddSink(log);
            runtime = new EngineRuntime(new RuntimeOptions { Logger = logger });
            // The pad must be absent before the device is built, since building and attaching it
            // already makes one attempt to connect.
            motor = new RecordingRumbleMotor(runtime.Clock) { PadPresent = false };
            device = new RumbleHapticsDevice(motor, runtime.Clock, logger);
            device.AttachTo(runtime);
        }

        public void Dispose() => runtime.Dispose();

        private void Seconds(double s)
        {
            for (int i = 0; i < (int)Math.Ceiling(s * 60); i++)
                runtime.Step(Frame);
        }

        [Fact]
        public void Nothing_is_felt_the_log_has_one_debug_line_and_the_pad_is_looked_for_only_when_something_should_be_felt()
        {
            Assert.Equal(1, motor.ConnectCalls);
            Seconds(20); // nothing to feel: no search
            Assert.Equal(1, motor.ConnectCalls);

            for (int i = 0; i < 12; i++)
            {
                device.PlayPattern(HapticPattern.HeavyImpact, false);
                Seconds(1);
            }

            Assert.Empty(motor.Sets);
            // The first effect searches at once, making two calls, and with five seconds between
            // searches the twelve seconds of effects leave room for about two more.
            Assert.InRange(motor.ConnectCalls, 2, 4); // every five seconds at most
            Assert.Equal(["Gamepad rumble: no pad that can rumble was found."], log.Messages(LogLevel.Debug));
            Assert.Empty(log.Messages(LogLevel.Info));
            Assert.Empty(log.Messages(LogLevel.Warning));
        }

        [Fact]
        public void A_pad_plugged_in_later_is_found_at_the_next_effect_and_one_pulled_out_is_said_once()
        {
            // Waits out the interval since the failed attempt during setup, so that the next
            // effect may search again.
            Seconds(RumbleHapticsDevice.ReconnectSeconds);
            motor.PadPresent = true;
            device.PlayPattern(HapticPattern.HeavyImpact, false);
            runtime.Step(Frame);
            Assert.Equal(Rounded(RumblePatterns.At(HapticPattern.HeavyImpact, 0)), Rounded(Assert.Single(motor.Sets).Level));
            Assert.Contains("Gamepad rumble: Test pad", log.Messages(LogLevel.Info));

            motor.PadPresent = false;
            // The pattern is still playing when the pad goes, so the next level sent fails and the
            // loss is logged.
            Seconds(1);
            Assert.Contains("Gamepad rumble: Test pad is gone.", log.Messages(LogLevel.Info));
            // After the loss the device counts its motors as off instead of keeping the last
            // level.
            Assert.Equal(RumbleLevel.Off, device.Applied);
        }
    }
}

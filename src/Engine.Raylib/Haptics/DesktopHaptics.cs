using Engine.Haptics;

namespace Engine.Raylib.Haptics;

/// <summary>The desktop's haptics: a connected gamepad's rumble, with a line per pattern in development builds.</summary>
public static class DesktopHaptics
{
    /// <summary>
    /// Makes the rumble device the runtime's haptics and adds it to the frame. Dispose the result
    /// when the run ends, so no pad is left rumbling.
    /// </summary>
    public static RumbleHapticsDevice Install(EngineRuntime runtime)
    {
        IRumbleMotor motor = OperatingSystem.IsLinux() ? new EvdevRumbleMotor(runtime.Log)
            : OperatingSystem.IsWindows() ? new XInputRumbleMotor(runtime.Log)
            : new NoRumbleMotor();
        var rumble = new RumbleHapticsDevice(motor, runtime.Clock, runtime.Log);
        rumble.AttachTo(runtime);
        // Development builds keep their line per pattern, to follow the feel of play without a pad.
        runtime.Haptics = runtime.App.IsDevelopmentBuild ? new LoggingHapticsDevice(runtime.Log, runtime.Clock, rumble) : rumble;
        return rumble;
    }
}

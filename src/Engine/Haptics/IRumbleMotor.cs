namespace Engine.Haptics;

/// <summary>
/// A gamepad's rumble motors as the platform reaches them. The rumble device decides what to play
/// and when; a motor only looks for its pad and runs at the level it is given. Main thread only.
/// </summary>
public interface IRumbleMotor : IDisposable
{
    /// <summary>Whether a pad that can rumble is open now.</summary>
    bool IsConnected { get; }

    /// <summary>The open pad's name, for the log; empty while none is open.</summary>
    string PadName { get; }

    /// <summary>Looks for a pad when none is open (it may touch the file system: call it rarely). True when one is open.</summary>
    bool Connect();

    /// <summary>Runs the motors at <paramref name="level"/> until the next call; off stops them. False when the pad has gone.</summary>
    bool Set(RumbleLevel level);
}

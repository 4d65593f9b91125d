using Engine.Haptics;

namespace Engine.Raylib.Haptics;

/// <summary>A platform without a rumble path of ours (macOS): never finds a pad.</summary>
public sealed class NoRumbleMotor : IRumbleMotor
{
    public bool IsConnected => false;

    public string PadName => "";

    public bool Connect() => false;

    public bool Set(RumbleLevel level) => false;

    public void Dispose()
    {
    }
}

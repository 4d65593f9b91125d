namespace Engine.Input;

/// <summary>The first gamepad's buttons the game reads, by position rather than by label.</summary>
public enum PadButton
{
    /// <summary>The bottom face button: the pad's "press".</summary>
    South,
    Start,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    Count,
}

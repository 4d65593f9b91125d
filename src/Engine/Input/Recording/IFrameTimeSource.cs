namespace Engine.Input;

/// <summary>
/// An input source that also sees, or decides, each frame's time: the runtime asks it at the start
/// of every frame, before it polls the input.
/// </summary>
public interface IFrameTimeSource
{
    /// <summary>The time this frame counts; <paramref name="measured"/> is what the host passed.</summary>
    float FrameTime(float measured);
}

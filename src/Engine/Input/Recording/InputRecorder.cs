namespace Engine.Input;

/// <summary>
/// Passes another source's input through unchanged and keeps every frame of it, with the frame's
/// time and screen size, in a <see cref="InputRecording"/>.
/// </summary>
public sealed class InputRecorder(EngineRuntime runtime, IInputSource? inner, InputRecording recording) : IInputSource, IFrameTimeSource
{
    private float frameTime;

    public InputRecording Recording { get; } = recording;

    public float FrameTime(float measured)
    {
        frameTime = measured;
        return measured;
    }

    public void Poll(InputSnapshot snapshot)
    {
        if (inner != null)
            inner.Poll(snapshot);
        else
            snapshot.Clear();
        Recording.Add(frameTime, runtime.ScreenSize, snapshot);
    }
}

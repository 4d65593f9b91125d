namespace Engine.Input;

/// <summary>
/// Plays a <see cref="InputRecording"/> back: each frame takes the recorded time, screen size and
/// input, whatever the host measured or its devices say. Asked for a frame after the last, it asks
/// the app to quit: the host then ends with that frame, which gets no input.
/// </summary>
public sealed class InputPlayer(EngineRuntime runtime, InputRecording recording) : IInputSource, IFrameTimeSource
{
    private int next;

    public InputRecording Recording { get; } = recording;

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => next;

    public bool Finished => next >= Recording.FrameCount;

    public float FrameTime(float measured)
    {
        if (Finished)
        {
            runtime.App.Quit();
            return measured;
        }
        var frame = Recording[next];
        runtime.ScreenSize = frame.ScreenSize;
        return frame.FrameTime;
    }

    public void Poll(InputSnapshot snapshot)
    {
        if (Finished)
        {
            snapshot.Clear();
            return;
        }
        Recording.CopyTo(next, snapshot);
        next++;
    }
}

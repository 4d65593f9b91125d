namespace Engine.Input;

/// <summary>
/// Plays a <see cref="InputRecording"/> back: each frame takes the recorded time, screen size and
/// input, whatever the host measured or its devices say. After the last frame it asks the app to quit.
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
            // A host that steps on after the end gets quiet frames of the length it asked for.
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
        if (Finished)
            runtime.App.Quit();
    }
}

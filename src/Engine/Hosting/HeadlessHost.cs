namespace Engine.Hosting;

/// <summary>
/// Runs the runtime without a window on a fixed 1/60 s clock, as fast as it goes. While the game
/// waits for off-thread work (a download) the clock holds, so the game sees the same order of
/// events as in real time. No window and no native library: it runs anywhere.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    private readonly EngineRuntime runtime;
    private readonly double? seconds;

    /// <param name="seconds">Time to run, pauses included (unscaled time); null runs until the game quits.</param>
    public HeadlessHost(EngineRuntime runtime, double? seconds)
    {
        this.runtime = runtime;
        this.seconds = seconds;
    }

    public void Run()
    {
        try
        {
            while (!runtime.App.IsQuitRequested && !(seconds is { } limit && runtime.Clock.UnscaledTimeAsDouble >= limit))
            {
                // A quit (a stop signal) ends the wait: a stalled download must not hold the process.
                while (runtime.ExternalWork.InFlight > 0 && runtime.MainThread.PendingCount == 0 && !runtime.App.IsQuitRequested)
                    runtime.MainThread.WaitForPost(TimeSpan.FromMilliseconds(20));
                runtime.Step(FrameTime);
            }
        }
        finally
        {
            runtime.Shutdown();
        }
    }
}

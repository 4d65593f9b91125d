using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Debug lines a start-up benchmark reads: when the first frame reached the screen (counted from
/// the process's start), when the first frame of each loaded scene did, and at exit how many
/// collections of each generation the run made (development builds).
/// </summary>
internal sealed class FrameMilestones : IDisposable
{
    public const string FirstFrameLine = "First frame drawn";
    public const string SceneFrameLine = "First frame of scene";
    public const string CollectionsLine = "Collections";

    private readonly EngineRuntime runtime;
    private bool firstFrameLogged;
    private string? sceneWaiting;

    public FrameMilestones(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>After the buffer swap: the frame is on the screen.</summary>
    public void FrameShown()
    {
        if (!firstFrameLogged)
        {
            firstFrameLogged = true;
            runtime.Log.Debug($"{FirstFrameLine}: {SinceLaunch():0} ms after launch");
        }
        if (sceneWaiting != null)
        {
            runtime.Log.Debug($"{SceneFrameLine} {sceneWaiting}: {SinceLaunch():0} ms after launch");
            sceneWaiting = null;
        }
    }

    public void Dispose()
    {
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (runtime.App.IsDevelopmentBuild)
        {
            runtime.Log.Debug($"{CollectionsLine}: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}; " +
                              $"{GC.GetTotalAllocatedBytes() / 1024} KiB allocated");
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => sceneWaiting = scene.Name;

    private static double SinceLaunch() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}

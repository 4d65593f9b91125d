namespace Engine.Tweening;

/// <summary>Runs every live tween once per frame, in the frame's tween phase.</summary>
public sealed class TweenManager
{
    private readonly EngineRuntime runtime;

    internal TweenManager(EngineRuntime runtime) => this.runtime = runtime;

    public int ActiveCount => 0;

    internal void Update()
    {
        _ = runtime;
    }
}

namespace Engine.Tests.Support;

/// <summary>
/// Writes each lifecycle hook it receives, as "name:Hook", to a shared list, and runs optional
/// actions from its frame hooks so a test can change the world in the middle of a frame.
/// </summary>
internal class Recorder : Component, IUpdate, IFixedUpdate, ILateUpdate
{
    public List<string> Calls { get; set; } = [];

    public string Label { get; set; } = "r";

    public Action<Recorder>? OnAwake { get; set; }

    public Action<Recorder>? OnUpdate { get; set; }

    public Action<Recorder>? OnLate { get; set; }

    /// <summary>Whether Update and LateUpdate go into <see cref="Calls"/>; off keeps lifecycle lists short.</summary>
    public bool RecordFrameHooks { get; set; } = true;

    /// <summary>Whether FixedUpdate goes into <see cref="Calls"/>; off by default, as 60 Hz frames run fixed steps unevenly.</summary>
    public bool RecordFixed { get; set; }

    public int UpdateCount { get; private set; }

    public int Count(string hook) => Calls.Count(c => c == $"{Label}:{hook}");

    protected internal override void Awake()
    {
        Add("Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Add("OnEnable");

    protected internal override void Start() => Add("Start");

    protected internal override void OnDisable() => Add("OnDisable");

    protected internal override void OnDestroy() => Add("OnDestroy");

    public void FixedUpdate()
    {
        if (RecordFixed)
            Add("FixedUpdate");
    }

    public void Update()
    {
        UpdateCount++;
        if (RecordFrameHooks)
            Add("Update");
        OnUpdate?.Invoke(this);
    }

    public void LateUpdate()
    {
        if (RecordFrameHooks)
            Add("LateUpdate");
        OnLate?.Invoke(this);
    }

    private void Add(string hook) => Calls.Add($"{Label}:{hook}");
}

/// <summary>A component with no frame hooks, for tests about plain lifecycle and lookups.</summary>
internal sealed class Marker : Component
{
    public int Value { get; set; }
}

/// <summary>Records the point in the frame at which drawing happens.</summary>
internal sealed class RecordingRenderer(List<string> calls, Action<EngineRuntime>? onDraw = null) : Rendering.IFrameRenderer
{
    public void Draw(EngineRuntime runtime)
    {
        calls.Add("draw");
        onDraw?.Invoke(runtime);
    }
}

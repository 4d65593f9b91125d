namespace Engine.Input.Gestures;

/// <summary>
/// The global host of gesture recognisers, fed from the pointer once per frame (right after input
/// is read). Presses that land on interactive UI can be kept from starting gestures.
/// </summary>
public sealed class GestureHost
{
    private readonly List<GestureRecognizer> recognizers = [];
    private readonly InputState input;
    private readonly GameClock clock;

    internal GestureHost(InputState input, GameClock clock)
    {
        this.input = input;
        this.clock = clock;
    }

    /// <summary>Asked at each press: true keeps the press from starting a gesture (it hit a button).</summary>
    public Func<bool>? IsPressBlocked { get; set; }

    public int Count => recognizers.Count;

    public bool AddGesture(GestureRecognizer gesture)
    {
        if (recognizers.Contains(gesture))
            return false;
        recognizers.Add(gesture);
        return true;
    }

    public bool RemoveGesture(GestureRecognizer gesture) => recognizers.Remove(gesture);

    internal void Update()
    {
        if (recognizers.Count == 0)
            return;
        bool pressed = input.PointerPressed;
        bool blocked = pressed && IsPressBlocked != null && IsPressBlocked();
        var sample = new PointerSample(input.PointerPosition, input.PointerDown, pressed, input.PointerReleased,
            clock.UnscaledTimeAsDouble, blocked);
        // A callback may remove recognisers (the joystick's teardown): walk a stable count backwards-safe.
        for (int i = 0; i < recognizers.Count; i++)
            recognizers[i].Process(sample);
    }
}

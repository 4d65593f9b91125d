using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Utils;

namespace Velmora.Thistlecove;

/// <summary>
/// Wraps the toggle on the same object as a switch: one change event for game code, on / off
/// sprites for the track and the knob, the knob slid to the track's end, and a press scale.
/// </summary>
public class ToggleBase : PressScaledWidget
{
    public readonly GameEvent<ToggleBase> OnToggled = new();

    /// <summary>Track of the switch; the knob is its child, anchored at its pivot.</summary>
    public Image? back;

    public Image? handle;
    public Sprite? backOn;
    public Sprite? handleOn;

    /// <summary>Free slot for the owner's data; cleared when the component is destroyed.</summary>
    public object? Payload;

    private Sprite? backNormal;
    private Sprite? handleNormal;
    private Action<bool>? forwardToggle;

    public CanvasGroup? CanvasGroup { get; private set; }

    public Toggle Toggle { get; private set; } = null!;

    /// <summary>Setting the value it already has raises nothing and refreshes nothing.</summary>
    public bool IsOn
    {
        get => Toggle.IsOn;
        set => Toggle.IsOn = value;
    }

    protected override void Awake()
    {
        CanvasGroup = GetComponent<CanvasGroup>();
        Toggle = GetComponent<Toggle>() ?? throw new InvalidOperationException($"{GameObject.Name}: a ToggleBase needs a Toggle on the same object.");
        backNormal = back?.Sprite;
        handleNormal = handle?.Sprite;
        forwardToggle = OnToggle;
    }

    protected override void OnEnable() => Toggle.ValueChanged += forwardToggle;

    protected override void OnDisable() => Toggle.ValueChanged -= forwardToggle;

    protected override void OnDestroy()
    {
        Payload = null;
        StopPressScale();
        Toggle.ValueChanged -= forwardToggle;
        OnToggled.RemoveAllListeners();
    }

    public void OnToggle(bool on)
    {
        // A missing on-sprite keeps the normal one, as the button's override does.
        if (back != null && backOn != null)
            back.Sprite = on ? backOn : backNormal!;
        if (handle != null && handleOn != null)
            handle.Sprite = on ? handleOn : handleNormal!;

        if (back != null && handle != null)
        {
            var track = back.RectTransform.Rect;
            float halfKnob = handle.RectTransform.Rect.Width * 0.5f;
            float x = on ? track.Max.X - halfKnob : track.Min.X + halfKnob;
            handle.RectTransform.AnchoredPosition = new Vector2(x, 0);
        }

        OnToggled.Invoke(this);
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider from
/// left to right. The fill rect stretches from the left to the value, the handle rect sits on it;
/// both move through their x anchors, inside their parent (the slide area).
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;
    private float grabOffset;
    private RectTransform? fillRect;
    private RectTransform? handleRect;

    /// <summary>Raised with the new value, and only when the value changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Raised with the value when the player ends a change: the finger lets go, or a key step lands.</summary>
    public event Action<float>? ValueCommitted;

    /// <summary>How far one key press moves the value, as a fraction of the range.</summary>
    public float KeyStep { get; set; } = 0.1f;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Value = this.value;
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Value = this.value;
        }
    }

    /// <summary>Kept between the minimum and the maximum (and whole when asked).</summary>
    public float Value
    {
        get => value;
        set
        {
            float v = Constrain(value);
            if (v == this.value)
            {
                UpdateVisuals();
                return;
            }
            this.value = v;
            UpdateVisuals();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float newValue)
    {
        value = Constrain(newValue);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!Interactable)
            return;
        // Grabbing the handle keeps it under the finger instead of jumping its centre there.
        grabOffset = 0;
        if (handleRect != null && UiSpace.RectangleContainsScreenPoint(handleRect, eventData.Position) &&
            UiSpace.ScreenPointToWorldPointInRectangle(handleRect, eventData.Position, out var point))
        {
            grabOffset = point.X - handleRect.GetCanvasRect().Center.X;
        }

        SetFromPointer(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        bool wasPressed = IsPressed;
        base.OnPointerUp(eventData);
        if (wasPressed)
            ValueCommitted?.Invoke(value);
    }

    public override bool Adjust(int direction)
    {
        if (!CanSubmit || direction == 0 || KeyStep <= 0f)
            return false;
        // Steps land on the grid of the step size, so a dragged value rejoins it at the next mark.
        float steps = NormalizedValue / KeyStep;
        float next = direction > 0 ? MathF.Floor(steps + 1e-3f) + 1f : MathF.Ceiling(steps - 1e-3f) - 1f;
        NormalizedValue = next * KeyStep;
        ValueCommitted?.Invoke(value);
        return true;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (Interactable)
            SetFromPointer(eventData);
    }

    protected internal override void Awake() => UpdateVisuals();

    private void SetFromPointer(PointerEventData eventData)
    {
        var area = SlideArea();
        if (!UiSpace.ScreenPointToWorldPointInRectangle(area, eventData.Position, out var point))
            return;
        var rect = area.GetCanvasRect();
        if (rect.Width <= 0)
            return;
        NormalizedValue = (point.X - grabOffset - rect.Min.X) / rect.Width;
    }

    private RectTransform SlideArea() =>
        handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform ?? (RectTransform)Transform;

    private float Constrain(float v)
    {
        if (float.IsNaN(v))
            return value;
        float low = MathF.Min(minValue, maxValue);
        float high = MathF.Max(minValue, maxValue);
        if (wholeNumbers && MathF.Ceiling(low) <= MathF.Floor(high))
            return Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), MathF.Ceiling(low), MathF.Floor(high));
        return Math.Clamp(v, low, high);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (fillRect != null)
        {
            fillRect.AnchorMin = new Vector2(0, fillRect.AnchorMin.Y);
            fillRect.AnchorMax = new Vector2(n, fillRect.AnchorMax.Y);
        }
        if (handleRect != null)
        {
            handleRect.AnchorMin = new Vector2(n, handleRect.AnchorMin.Y);
            handleRect.AnchorMax = new Vector2(n, handleRect.AnchorMax.Y);
        }
    }
}

using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of the controls: an interactable switch and the pressed / disabled look, shown by tinting
/// the target graphic (by default the first graphic on the same object).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    private Graphic? targetGraphic;

    /// <summary>Off: the control ignores the pointer and shows its disabled tint.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value)
                return;
            interactable = value;
            if (!value)
                IsPressed = false;
            ApplyTint();
        }
    }

    public Graphic? TargetGraphic
    {
        get => targetGraphic ?? GetComponent<Graphic>();
        set
        {
            if (targetGraphic != null && targetGraphic != value)
                targetGraphic.Tint = Color.White;
            targetGraphic = value;
            ApplyTint();
        }
    }

    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f);

    public Color DisabledTint { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    /// <summary>The pointer went down on the control and has not come up yet.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Whether the control takes a press now: interactable and active.</summary>
    public bool CanSubmit => interactable && IsActiveAndEnabled;

    /// <summary>The keyboard's or a pad's press: what a click would do.</summary>
    public virtual void Submit()
    {
    }

    /// <summary>The keyboard's or a pad's left (-1) or right (+1) on the control; false when it has no such step.</summary>
    public virtual bool Adjust(int direction) => false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable)
            return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTint();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var graphic = TargetGraphic;
        if (graphic == null)
            return;
        graphic.Tint = !interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
    }
}

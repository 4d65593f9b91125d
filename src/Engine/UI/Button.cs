namespace Engine.UI;

/// <summary>Raises <see cref="Clicked"/> when the pointer goes down and comes up on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? Clicked;

    public void OnPointerClick(PointerEventData eventData) => Submit();

    public override void Submit()
    {
        if (CanSubmit)
            Clicked?.Invoke();
    }
}

using System.Numerics;
using Engine.UI;
using Velmora.Utils;

namespace Velmora;

/// <summary>
/// Base of every dialog: a pooled UI object with a small open/close state machine. A dialog that
/// animates its appearance overrides <see cref="OnShowStart"/> (calling the base first) and calls
/// <see cref="OnShowEnd"/> again when its animation has ended.
/// </summary>
public class DialogBase : PoolableUI
{
    /// <summary>A modal dialog shows the shade beneath it.</summary>
    public bool isModal = true;

    /// <summary>Made non-interactive while the dialog opens or closes; may be empty.</summary>
    public CanvasGroup? canvasGroup;

    protected DialogState state = DialogState.CLOSED;

    protected float shadeOpacity = 0.6f;

    /// <summary>The view that made the dialog; set by <see cref="DialogView.AddDialog{T}"/>, cleared by <see cref="Destroy"/>.</summary>
    protected internal IDialogView? dialogView;

    public DialogState State => state;

    /// <summary>Shade alpha while this dialog is the shaded one.</summary>
    public float ShadeOpacity
    {
        get => shadeOpacity;
        set => shadeOpacity = value;
    }

    /// <summary>Closes the dialog, takes it off its view's stack and returns it to its pool.</summary>
    public override void Destroy()
    {
        state = DialogState.CLOSED;
        var view = dialogView;
        view?.OnRemoveDialog(this);
        dialogView = null;
        GameObject.SetActive(false);
        base.Destroy();
    }

    /// <summary>Puts the dialog into <see cref="DialogState.CLOSED"/> and reports it to its view, which shows it.</summary>
    public virtual void Init()
    {
        state = DialogState.CLOSED;
        GameObject.SetActive(false);
        dialogView?.OnInitDialog(this);
    }

    public virtual void OnMovedToFront()
    {
    }

    public virtual void OnMovedToBack()
    {
    }

    /// <summary>Hides the dialog; true, as the back press was handled.</summary>
    public virtual bool OnBackPress()
    {
        Hide();
        return true;
    }

    public virtual void OnShadeClick() => Hide();

    public virtual void Show()
    {
        OnShowStart();
        OnShowEnd();
    }

    public virtual void OnShowStart()
    {
        if (canvasGroup != null)
            canvasGroup.Interactable = false;
        GameObject.SetActive(true);
        state = DialogState.OPENING;
        dialogView?.UpdateVisibility();
    }

    public virtual void OnShowEnd()
    {
        if (canvasGroup != null)
            canvasGroup.Interactable = true;
        state = DialogState.OPEN;
    }

    /// <summary>Only an open dialog hides; in any other state nothing happens.</summary>
    public virtual void Hide()
    {
        if (state != DialogState.OPEN)
            return;
        OnHideStart();
        OnHideEnd();
    }

    public virtual void OnHideStart()
    {
        if (canvasGroup != null)
            canvasGroup.Interactable = false;
        state = DialogState.CLOSING;
    }

    public virtual void OnHideEnd()
    {
        state = DialogState.CLOSED;
        Destroy();
    }

    public void Center() => rectTransform!.AnchoredPosition = Vector2.Zero;

    public void SetStretched()
    {
        var rt = rectTransform!;
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}

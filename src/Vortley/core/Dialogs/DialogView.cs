using Engine;
using Engine.Tweening;
using Engine.UI;
using Velmora.Utils;

namespace Velmora;

/// <summary>
/// A scene's dialog host: the stack of active dialogs (index 0 at the bottom) and a full-screen
/// shade drawn beneath the topmost modal one. It makes dialogs from the pools, decides which one is
/// shown and when the shade fades, and reports every change through <see cref="OnDialogUpdate"/>.
/// </summary>
public class DialogView : BaseBehaviour, IDialogView
{
    public const float SHADE_FADE_SECONDS = 0.5f;

    /// <summary>Raised when a dialog is added or removed and when the view is cleared.</summary>
    public readonly GameEvent OnDialogUpdate = new();

    /// <summary>Full-screen image beneath the shaded dialog; only its alpha is faded.</summary>
    public Image shade = null!;

    /// <summary>Parent of every dialog the view makes.</summary>
    public RectTransform dialogHolder = null!;

    protected readonly List<DialogBase> activeDialog = [];

    /// <summary>The stack, bottom first.</summary>
    public IReadOnlyList<DialogBase> ActiveDialogs => activeDialog;

    public bool HasDialogs => activeDialog.Count > 0;

    public void Init() => shade.GameObject.SetActive(false);

    /// <summary>
    /// Makes and registers a dialog of type <typeparamref name="T"/> from its pool; nothing when one is
    /// already on the stack. <paramref name="initDelegate"/> must end by calling the dialog's Init.
    /// </summary>
    public T? AddDialog<T>(Action<T> initDelegate) where T : DialogBase
    {
        ArgumentNullException.ThrowIfNull(initDelegate);
        if (GetDialog<T>() != null)
            return null;
        var dialog = Pooler.Spawn<T>(dialogHolder, null, default);
        if (dialog == null)
        {
            D.LogError("$Dialog# Cannot instantiate dialog of type " + typeof(T).FullName);
            return null;
        }
        dialog.dialogView = this;
        initDelegate(dialog);
        return dialog;
    }

    /// <summary>The first dialog of type <typeparamref name="T"/> from the bottom.</summary>
    public T? GetDialog<T>() where T : DialogBase
    {
        for (int i = 0; i < activeDialog.Count; i++)
        {
            if (activeDialog[i] is T dialog)
                return dialog;
        }
        return null;
    }

    /// <summary>From the top down, destroys (<paramref name="immediate"/>) or hides every dialog of type <typeparamref name="T"/>.</summary>
    public void RemoveDialog<T>(bool immediate) where T : DialogBase
    {
        for (int i = activeDialog.Count - 1; i >= 0; i--)
        {
            if (i >= activeDialog.Count || activeDialog[i] is not T)
                continue;
            if (immediate)
                activeDialog[i].Destroy();
            else
                activeDialog[i].Hide();
        }
    }

    public void HideDialogs()
    {
        for (int i = activeDialog.Count - 1; i >= 0; i--)
        {
            if (i < activeDialog.Count)
                activeDialog[i].Hide();
        }
    }

    /// <summary>Empties the stack and puts the shade out at once.</summary>
    public void Clear(bool immediate)
    {
        while (activeDialog.Count > 0)
        {
            var dialog = activeDialog[0];
            if (immediate)
                dialog.Destroy();
            else
                dialog.Hide();
            // Hide leaves a dialog that is not open on the stack; destroying it keeps the loop finite.
            if (activeDialog.Count > 0 && activeDialog[0] == dialog)
                dialog.Destroy();
        }
        OnDialogUpdate.Invoke();
        Runtime.Tweens.Kill(shade);
        shade.Color = shade.Color.WithAlpha(0f);
        shade.GameObject.SetActive(false);
    }

    /// <summary>The back command: true once an open dialog, from the top down, has handled it.</summary>
    public bool OnBackPress()
    {
        for (int i = activeDialog.Count - 1; i >= 0; i--)
        {
            var dialog = activeDialog[i];
            if (dialog.State == DialogState.OPEN && dialog.OnBackPress())
                return true;
        }
        return false;
    }

    /// <summary>A click on the shade: every open dialog, from the top down, hears it.</summary>
    public void OnShadeClick()
    {
        for (int i = activeDialog.Count - 1; i >= 0; i--)
        {
            if (i < activeDialog.Count && activeDialog[i].State == DialogState.OPEN)
                activeDialog[i].OnShadeClick();
        }
    }

    /// <summary>Tears the view down with its scene: routines, listeners, shade fades and every dialog.</summary>
    public void Destroy()
    {
        StopAllRoutines();
        OnDialogUpdate.RemoveAllListeners();
        Runtime.Tweens.Kill(shade);
        Clear(true);
    }

    /// <summary>Fades the shade in to <paramref name="opacity"/> over 0.5 s after <paramref name="delay"/> s of real time.</summary>
    public void ShadeShow(float delay, float opacity)
    {
        shade.GameObject.SetActive(true);
        shade.RaycastTarget = true;
        Runtime.Tweens.Kill(shade);
        // Unscaled, so the shade moves while a dialog has paused the game.
        shade.DoFade(opacity, SHADE_FADE_SECONDS).SetDelay(delay).SetUpdate(unscaledTime: true);
    }

    /// <summary>Fades the shade out over 0.5 s, then switches it off unless a later fade replaced this one.</summary>
    public void ShadeHide()
    {
        Runtime.Tweens.Kill(shade);
        // A shade on its way out is only a picture: what is under it takes clicks at once.
        shade.RaycastTarget = false;
        var shadeObject = shade.GameObject;
        shade.DoFade(0f, SHADE_FADE_SECONDS).SetUpdate(unscaledTime: true).OnComplete(() => shadeObject.SetActive(false));
    }

    public virtual void OnInitDialog(DialogBase dialog)
    {
        activeDialog.Add(dialog);
        OnDialogUpdate.Invoke();
        UpdateVisibility();
    }

    public virtual void OnRemoveDialog(DialogBase dialog)
    {
        activeDialog.Remove(dialog);
        OnDialogUpdate.Invoke();
        UpdateVisibility();
    }

    /// <summary>
    /// Shows the oldest dialog still closed; otherwise tells the open ones, from the top down, which
    /// is in front. Either way the shade ends beneath the topmost open modal dialog, or fades out.
    /// </summary>
    public virtual void UpdateVisibility()
    {
        for (int i = 0; i < activeDialog.Count; i++)
        {
            var dialog = activeDialog[i];
            if (dialog.State != DialogState.CLOSED)
                continue;
            PlaceShadeBeneath(dialog);
            dialog.Show();
            if (dialog.isModal)
                ShadeShow(0f, dialog.ShadeOpacity);
            else
                ShadeTopModal();
            return;
        }

        bool front = true;
        for (int i = activeDialog.Count - 1; i >= 0; i--)
        {
            if (i >= activeDialog.Count || !IsShown(activeDialog[i]))
                continue;
            if (front)
            {
                front = false;
                activeDialog[i].OnMovedToFront();
            }
            else
            {
                activeDialog[i].OnMovedToBack();
            }
        }
        ShadeTopModal();
    }

    // A modal dialog left beneath others keeps its shade: the shade fades out only when none is shown.
    private void ShadeTopModal()
    {
        for (int i = activeDialog.Count - 1; i >= 0; i--)
        {
            var dialog = activeDialog[i];
            if (dialog.isModal && IsShown(dialog))
            {
                PlaceShadeBeneath(dialog);
                ShadeShow(0f, dialog.ShadeOpacity);
                return;
            }
        }
        ShadeHide();
    }

    private void PlaceShadeBeneath(DialogBase dialog)
    {
        var shadeTransform = shade.Transform;
        int index = dialog.Transform.SiblingIndex;
        // Moving the shade up from below shifts the dialog down by one; moving it down from above does not.
        bool fromAbove = shadeTransform.Parent == dialog.Transform.Parent && shadeTransform.SiblingIndex > index;
        shadeTransform.SiblingIndex = fromAbove ? index : Math.Max(index - 1, 0);
    }

    private static bool IsShown(DialogBase dialog) => dialog.State is DialogState.OPEN or DialogState.OPENING;
}

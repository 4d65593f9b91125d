namespace Velmora;

/// <summary>How a dialog reports to the view that made it.</summary>
public interface IDialogView
{
    void OnInitDialog(DialogBase dialog);

    void OnRemoveDialog(DialogBase dialog);

    void UpdateVisibility();
}

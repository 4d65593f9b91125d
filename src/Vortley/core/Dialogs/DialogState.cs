/*
 * Tracks a dialog from CLOSED through OPENING, OPEN and CLOSING.
 */
namespace Velmora;

public enum DialogState
{
    OPEN = 0,
    OPENING = 1,
    /// <summary>
    /// While on the view's stack, a closed dialog is waiting to be shown.
    /// </summary>
    CLOSED = 2,
    CLOSING = 3,
}

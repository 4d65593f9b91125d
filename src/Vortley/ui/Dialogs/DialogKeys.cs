using Engine;
using Engine.Input;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The keyboard and the pad on the game scene's dialogs. Escape is the back button: it closes the
/// open dialog, and during play it opens the settings (which pause); P and the pad's Start pause
/// and resume. On an open dialog the arrows, Tab and the d-pad move the focus (left and right step
/// a focused slider), and Enter, Space and the pad's bottom button press the focused control.
/// </summary>
public class DialogKeys : Component, IUpdate
{
    private static readonly Action<DialogSettings> InitSettings = d => d.Init();

    public DialogView view = null!;

    private DialogBase? focusedDialog;

    /// <summary>Whether a run is on screen that a pause may stop: from the drop-in to the end of play.</summary>
    public static bool IsPlaying(GameState state) =>
        state is GameState.INTRO or GameState.READY_TO_START or GameState.RUNNING;

    public void Update()
    {
        var input = Runtime.Input;
        bool back = input.BackPressed;
        bool pause = input.GetKeyDown(Key.P) || input.GetPadDown(PadButton.Start);
        var top = TopOpenDialog();
        if (top != focusedDialog)
        {
            focusedDialog = top;
            top?.GetComponent<DialogFocus>()?.Reset();
        }

        if (top != null)
        {
            if (back)
                view.OnBackPress();
            else if (pause && top is DialogSettings)
                top.Hide();
            else if (top.GetComponent<DialogFocus>() is { } focus)
                Navigate(input, focus);
            return;
        }

        // A dialog still opening or closing takes no keys.
        if (view.HasDialogs || !(back || pause))
            return;
        if (GameController.Instance != null && IsPlaying(GameController.Model.State))
            view.AddDialog(InitSettings);
    }

    private static void Navigate(InputState input, DialogFocus focus)
    {
        bool right = input.GetKeyDown(Key.Right) || input.GetPadDown(PadButton.DpadRight);
        bool left = input.GetKeyDown(Key.Left) || input.GetPadDown(PadButton.DpadLeft);
        // Left and right step a focused slider; on any other control they move the focus.
        if (right && focus.Adjust(1) || left && focus.Adjust(-1))
            return;
        if (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Down) || right || input.GetPadDown(PadButton.DpadDown))
        {
            focus.Move(1);
        }
        else if (input.GetKeyDown(Key.Up) || left || input.GetPadDown(PadButton.DpadUp))
        {
            focus.Move(-1);
        }
        // Alt+Enter belongs to the window (fullscreen), not to the focused button.
        else if (input.GetKeyDown(Key.Enter) && !IsAltDown(input) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space)
            || input.GamepadActionPressed)
        {
            focus.Submit();
        }
    }

    // Down at any moment of this frame, as the window's own Alt+Enter reads it.
    private static bool IsAltDown(InputState input) => IsDownThisFrame(input, Key.LeftAlt) || IsDownThisFrame(input, Key.RightAlt);

    private static bool IsDownThisFrame(InputState input, Key key) => input.GetKey(key) || input.GetKeyDown(key) || input.GetKeyUp(key);

    private DialogBase? TopOpenDialog()
    {
        var dialogs = view.ActiveDialogs;
        for (int i = dialogs.Count - 1; i >= 0; i--)
        {
            if (dialogs[i].State == DialogState.OPEN)
                return dialogs[i];
        }
        return null;
    }
}

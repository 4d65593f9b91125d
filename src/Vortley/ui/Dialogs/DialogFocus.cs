using Engine;
using Engine.UI;

namespace Velmora.Vortley;

/// <summary>
/// The keyboard's and a pad's cursor on one dialog: its controls in reading order, each with the
/// ring that shows it has the focus. Every showing starts on the primary control.
/// </summary>
public class DialogFocus : Component
{
    private readonly List<(Selectable Control, GameObject Ring)> items = [];
    private int primary;
    private int current = -1;

    public int Count => items.Count;

    /// <summary>The focused control; null while none can take a press.</summary>
    public Selectable? Focused => current >= 0 ? items[current].Control : null;

    public void Add(Selectable control, GameObject ring, bool isPrimary = false)
    {
        if (isPrimary)
            primary = items.Count;
        items.Add((control, ring));
        ring.SetActive(false);
    }

    /// <summary>Back to the primary control (or the first that takes a press).</summary>
    public void Reset()
    {
        current = -1;
        if (items.Count == 0)
            return;
        current = items[primary].Control.CanSubmit ? primary : -1;
        if (current < 0)
            Move(1);
        ShowRing();
    }

    /// <summary>The next (+1) or previous (-1) control that takes a press, wrapping round.</summary>
    public void Move(int step)
    {
        int n = items.Count;
        int from = current < 0 ? (step > 0 ? n - 1 : 0) : current;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + step * k) % n + n) % n;
            if (items[i].Control.CanSubmit)
            {
                current = i;
                break;
            }
        }
        ShowRing();
    }

    /// <summary>Left or right on the focused control (a slider's step); false when it takes none.</summary>
    public bool Adjust(int direction) => Focused is { CanSubmit: true } control && control.Adjust(direction);

    public void Submit()
    {
        if (Focused is { CanSubmit: true } control)
            control.Submit();
    }

    private void ShowRing()
    {
        for (int i = 0; i < items.Count; i++)
            items[i].Ring.SetActive(i == current);
    }
}

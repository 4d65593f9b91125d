using System.Collections;
using Engine.UI;

namespace Velmora.Utils;

/// <summary>
/// The parts of one debug panel entry that the panel drives: its text and whichever control it
/// has, with the handler the panel attached, so the entry can be unhooked before it goes.
/// </summary>
public class DebugEntry : BaseBehaviour
{
    public Text? text;
    public Button? button;
    public Toggle? toggle;
    public Slider? slider;

    /// <summary>Height of one more line of text, for entries that grow with their text; 0 keeps the height.</summary>
    public float lineHeight;

    private float baseHeight;
    private Action? clicked;
    private Action<bool>? toggled;
    private Action<float>? slid;
    private Func<IEnumerator>? refresh;

    public Text? Text => text;

    protected override void Awake() => baseHeight = rectTransform?.SizeDelta.Y ?? 0;

    // Hiding the entry stops its routines; a live text starts again when it shows, so it is never stale.
    protected override void OnEnable() => RunRefresh();

    /// <summary>Keeps the text live with the routine <paramref name="routine"/> makes, run on the text component while it shows.</summary>
    public void StartRefresh(Func<IEnumerator> routine)
    {
        StopRefresh();
        refresh = routine;
        RunRefresh();
    }

    public void StopRefresh()
    {
        refresh = null;
        if (text != null)
            Runtime.Routines.StopAll(text);
    }

    private void RunRefresh()
    {
        if (refresh != null && text != null && text.IsActiveAndEnabled)
            Runtime.Routines.Start(text, refresh());
    }

    /// <summary>Shows <paramref name="value"/>, one row taller for every line break when the entry grows.</summary>
    public void SetText(string value)
    {
        if (text == null)
            return;
        text.Value = value;
        var rect = rectTransform;
        if (lineHeight <= 0 || rect == null)
            return;
        int breaks = 0;
        foreach (char c in value)
        {
            if (c == '\n')
                breaks++;
        }
        float height = baseHeight + breaks * lineHeight;
        if (rect.SizeDelta.Y != height)
            rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, height);
    }

    public void OnClick(Action callback)
    {
        if (button == null)
            return;
        // One handler per entry: a new one replaces the old.
        if (clicked != null)
            button.Clicked -= clicked;
        clicked = callback;
        button.Clicked += callback;
    }

    public void OnToggle(Action<bool> callback)
    {
        if (toggle == null)
            return;
        if (toggled != null)
            toggle.ValueChanged -= toggled;
        toggled = callback;
        toggle.ValueChanged += callback;
    }

    public void OnSlide(Action<float> callback)
    {
        if (slider == null)
            return;
        if (slid != null)
            slider.ValueChanged -= slid;
        slid = callback;
        slider.ValueChanged += callback;
    }

    public void RemoveAllListeners()
    {
        if (button != null && clicked != null)
            button.Clicked -= clicked;
        if (toggle != null && toggled != null)
            toggle.ValueChanged -= toggled;
        if (slider != null && slid != null)
            slider.ValueChanged -= slid;
        clicked = null;
        toggled = null;
        slid = null;
    }
}

using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Velmora.Utils;

/// <summary>
/// The development overlay of the game scene: collapsible groups of labels, live texts, buttons,
/// switches and sliders, copied from hidden templates into a vertical list. Its standard rows are
/// <see cref="DebugGameEntries"/>'; other components add their own entries while it lives. Only a
/// development build can show it.
/// </summary>
public class DebugManager : BaseBehaviour
{
    public const string PrefPrefix = "debug_";
    public const string SubLabelMarkup = "<size=70%>";

    /// <summary>The panel's own canvas: enabled means visible.</summary>
    public Canvas canvas = null!;

    /// <summary>Parent of all entries, in creation order.</summary>
    public RectTransform holder = null!;

    public GameObject protoLabel = null!;
    public GameObject protoButton = null!;
    public GameObject protoToggle = null!;
    public GameObject protoText = null!;
    public GameObject protoSlider = null!;
    public GameObject protoGroup = null!;

    /// <summary>The scene's open / close button; shown in development builds only.</summary>
    public GameObject? openButton;

    /// <summary>Open the panel at <see cref="Init"/> (development builds only); off keeps it closed for clean screenshots.</summary>
    public bool openOnInit = true;

    /// <summary>Every entry and group header created, in creation order.</summary>
    public readonly List<GameObject> items = [];

    /// <summary>The existing groups, in creation order.</summary>
    public readonly List<Group> groups = [];

    /// <summary>The group that new entries join; none after <see cref="EndGroup"/>.</summary>
    public Group? CurrentGroup;

    public bool IsOpen => canvas.Enabled;

    protected override void Awake()
    {
        foreach (var proto in Protos())
            proto.SetActive(false);
        canvas.Enabled = false;
        openButton?.SetActive(false);
    }

    public void Init()
    {
        bool development = Runtime.App.IsDevelopmentBuild;
        GameObject.SetActive(true);
        canvas.GameObject.SetActive(true);
        canvas.Enabled = development && openOnInit;
        openButton?.SetActive(development);

        DebugGameEntries.AddTo(this);
    }

    public void Destroy()
    {
        foreach (var group in groups)
        {
            group.header = null!;
            group.items.Clear();
        }
        groups.Clear();
        foreach (var item in items)
            DestroyItem(item);
        items.Clear();
        CurrentGroup = null;
    }

    public Group StartGroup(string text, bool isOn)
    {
        var header = Copy(protoGroup);
        var group = new Group
        {
            header = header,
            active = Runtime.Preferences.GetInt(PrefPrefix + text, isOn ? 1 : 0) == 1,
            id = text,
        };
        var entry = header.GetComponent<DebugEntry>()!;
        var active = header.Transform.Find("active")?.GameObject;
        var passive = header.Transform.Find("passive")?.GameObject;
        entry.toggle?.SetIsOnWithoutNotify(group.active);
        active?.SetActive(group.active);
        passive?.SetActive(!group.active);

        // The handler leaves the group's own flag alone: that one only decides how later entries start.
        entry.OnToggle(v =>
        {
            active?.SetActive(v);
            passive?.SetActive(!v);
            foreach (var item in group.items)
                item.SetActive(v);
            Runtime.Preferences.SetInt(PrefPrefix + text, v ? 1 : 0);
            Runtime.Preferences.Flush();
        });

        entry.SetText(text);
        items.Add(header);
        groups.Add(group);
        CurrentGroup = group;
        return group;
    }

    public void EndGroup() => CurrentGroup = null;

    public GameObject AddLabel(string text)
    {
        var go = Copy(protoLabel);
        go.GetComponent<DebugEntry>()!.SetText(text);
        return Add(go);
    }

    public GameObject AddSubLabel(string text) => AddLabel(SubLabelMarkup + text);

    /// <summary>A text line filled from <paramref name="callback"/>; refreshed after each wait for <paramref name="instruction"/> when repeating.</summary>
    public GameObject AddText(Func<string> callback, RoutineWait? instruction, bool repeating)
    {
        var go = Copy(protoText);
        var entry = go.GetComponent<DebugEntry>()!;
        entry.SetText(callback());
        var text = entry.text;
        if (repeating && text != null)
            entry.StartRefresh(() => UpdateLabel(text, callback, instruction));
        return Add(go);
    }

    public GameObject AddButton(string text, Action callback)
    {
        var go = Copy(protoButton);
        var entry = go.GetComponent<DebugEntry>()!;
        entry.SetText(text);
        entry.OnClick(callback);
        return Add(go);
    }

    public GameObject AddToggle(string text, bool isOn, Action<bool> callback)
    {
        var go = Copy(protoToggle);
        var entry = go.GetComponent<DebugEntry>()!;
        entry.SetText(text);
        // The state goes in before the handler, so creating the switch runs nothing.
        entry.toggle?.SetIsOnWithoutNotify(isOn);
        entry.OnToggle(callback);
        return Add(go);
    }

    public GameObject AddSlider(float value, Action<float>? callback, string format, float min, float max, bool wholeNumber)
    {
        var go = Copy(protoSlider);
        var entry = go.GetComponent<DebugEntry>()!;
        entry.SetText(Format(format, value));
        var slider = entry.slider;
        if (slider != null)
        {
            slider.MinValue = min;
            slider.MaxValue = max;
            slider.WholeNumbers = wholeNumber;
        }
        entry.OnSlide(v =>
        {
            entry.SetText(Format(format, v));
            callback?.Invoke(v);
        });
        if (slider != null)
        {
            slider.SetValueWithoutNotify(value);
            // Show what the slider holds: a whole-number or clamped slider may not hold the value asked for.
            entry.SetText(Format(format, slider.Value));
        }
        return Add(go);
    }

    public void DestroyGroup(string id)
    {
        var group = groups.Find(g => g.id == id);
        if (group == null)
            return;
        foreach (var item in group.items)
        {
            items.Remove(item);
            DestroyItem(item);
        }
        group.items.Clear();
        groups.Remove(group);
        items.Remove(group.header);
        Runtime.Destroy(group.header);
        if (CurrentGroup == group)
            CurrentGroup = null;
    }

    public void DestroyItem(GameObject go)
    {
        var entry = go.GetComponent<DebugEntry>();
        if (entry != null)
        {
            entry.RemoveAllListeners();
            entry.StopRefresh();
        }
        Runtime.Destroy(go);
    }

    /// <summary>Shows or hides the panel; a release build keeps it hidden.</summary>
    public void OnToggleClick()
    {
        if (Runtime.App.IsDevelopmentBuild)
            canvas.Enabled = !canvas.Enabled;
    }

    /// <summary>Refreshes a repeating text at once and then after every wait, until the entry goes.</summary>
    public IEnumerator UpdateLabel(Text text, Func<string> callback, RoutineWait? instruction)
    {
        var entry = text.GetComponentInParent<DebugEntry>();
        while (true)
        {
            string value = callback();
            if (entry != null)
                entry.SetText(value);
            else
                text.Value = value;
            yield return instruction;
        }
    }

    private GameObject Add(GameObject go)
    {
        items.Add(go);
        if (CurrentGroup != null)
        {
            CurrentGroup.items.Add(go);
            go.SetActive(CurrentGroup.active);
        }
        return go;
    }

    private GameObject Copy(GameObject proto)
    {
        var go = Runtime.Instantiate(proto, holder);
        go.SetActive(true);
        return go;
    }

    private string Format(string format, float value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            LogWarning("Bad slider format \"" + format + "\"; showing the plain value.");
            return value.ToString(CultureInfo.InvariantCulture);
        }
    }

    private IEnumerable<GameObject> Protos() => [protoLabel, protoButton, protoToggle, protoText, protoSlider, protoGroup];

    public sealed class Group
    {
        public GameObject header = null!;
        public bool active;
        public string id = string.Empty;
        public readonly List<GameObject> items = [];
    }
}

/*
 * Tests the debug panel on a bare runtime, without the game: folding groups, buttons, toggles,
 * sliders, repeating texts and the standard entries. Each test builds a PanelRig, adds entries
 * through the panel, steps frames or taps, and then looks at the objects and the callback counts.
 * Entries added after StartGroup join that group until EndGroup or the next StartGroup. Fold
 * states live in a preferences file in a temporary folder that outlives a rig, so a second rig on
 * the same path plays the part of the next start. Disposing a rig also checks its log gate.
 */
using Engine;
using Engine.UI;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.Debug;

using static PanelRig;

[Collection("Game")]
public sealed class DebugPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and no stored fold
    /// state leaks between cases. The rigs are disposed inside the test, before Dispose deletes the
    /// folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vortley-debug-").FullName;

    private string PrefsPath => Path.Combine(folder, "preferences.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Lists direct children only and leaves out those already destroyed.
    /// </summary>
    private static IEnumerable<GameObject> Children(Transform t) =>
        Enumerable.Range(0, t.ChildCount).Select(t.GetChild).Select(c => c.GameObject).Where(g => !g.IsDestroyed);

    /// <summary>
    /// A stored value beats the argument: "0" with isOn true opens folded, and "1" with isOn false
    /// opens expanded. Only without a stored value does isOn decide.
    /// </summary>
    public static TheoryData<string?, bool, bool> OpenStates => new()
    {
        // stored preference, isOn, opens expanded
        { null, true, true },
        { null, false, false },
        { "0", true, false },
        { "1", false, true },
    };

    [Theory]
    [MemberData(nameof(OpenStates))]
    public void A_group_opens_as_stored_or_else_as_asked(string? stored, bool isOn, bool expanded)
    {
        // With null no file is written at all, so the key is absent. The key is "debug_" followed
        // by the group's title.
        if (stored != null)
            File.WriteAllText(PrefsPath, "{\"debug_Tools\": " + stored + "}");
        using var rig = new PanelRig(PrefsPath);
        Assert.Equal(stored != null, rig.Runtime.Preferences.HasKey("debug_Tools"));

        var group = rig.Panel.StartGroup("Tools", isOn);
        // The label is not told its group; it joins the one that StartGroup left current.
        var line = rig.Panel.AddLabel("inside");

        Assert.Equal(expanded, group.active);
        // Shows asks whether the object is active, not whether the canvas is drawn, so this holds
        // although the panel has not been opened.
        Assert.Equal(expanded, Shows(line));
        Assert.Equal(expanded, group.header.GetComponent<Toggle>()!.IsOn);
        // The header carries two marks, and just one of them is active at a time.
        Assert.Equal(expanded, Shows(group.header.Transform.Find("active")!.GameObject));
        Assert.Equal(!expanded, Shows(group.header.Transform.Find("passive")!.GameObject));
    }

    [Fact]
    public void Folding_a_group_hides_its_entries_only_and_is_remembered_at_the_next_start()
    {
        using (var rig = new PanelRig(PrefsPath))
        {
            rig.Open();
            var group = rig.Panel.StartGroup("Tools", true);
            var a = rig.Panel.AddLabel("a");
            var b = rig.Panel.AddButton("b", () => { });
            // Without this call "after" would join the group and be hidden along with it.
            rig.Panel.EndGroup();
            var after = rig.Panel.AddLabel("after");
            Assert.Null(rig.Panel.CurrentGroup);
            rig.Step();
            var stack = rig.Panel.holder.GameObject.GetComponent<VerticalStack>()!;
            // Read after a frame with all the rows in place, as the height to compare with once
            // the group is folded.
            float open = stack.ContentHeight;

            rig.Tap(group.header);

            Assert.False(Shows(a) || Shows(b));
            Assert.True(Shows(after));
            Assert.True(Shows(group.header.Transform.Find("passive")!.GameObject));
            // Folding only hides the rows; they stay in the panel's list in the order they were
            // added.
            Assert.Equal([group.header, a, b, after], rig.Panel.items);
            // Hidden rows give their room up: "after" moves up under the header.
            Assert.True(stack.ContentHeight < open - 100, $"{stack.ContentHeight} vs {open}");
            Assert.True(after.RectTransform!.GetCanvasRect().Max.Y > group.header.RectTransform!.GetCanvasRect().Min.Y - 20);
            // Saved at once: the file already says so.
            Assert.Contains("\"debug_Tools\": 0", File.ReadAllText(PrefsPath));
        }

        using (var rig = new PanelRig(PrefsPath))
        {
            rig.Open();
            // Asks for an open group, but the 0 saved by the first rig wins, so it starts folded
            // and the label added next is hidden from the start.
            var group = rig.Panel.StartGroup("Tools", true);
            var a = rig.Panel.AddLabel("a");
            Assert.False(group.active);
            Assert.False(Shows(a));

            rig.Tap(group.header);

            Assert.True(Shows(a));
            Assert.Contains("\"debug_Tools\": 1", File.ReadAllText(PrefsPath));
        }
    }

    [Fact]
    public void Destroying_groups_goes_by_first_title_and_leaves_the_rest()
    {
        using var rig = new PanelRig(PrefsPath);
        rig.Open();
        var first = rig.Panel.StartGroup("Same", true);
        var firstLine = rig.Panel.AddLabel("one");
        // Starting a group while another is current does not nest it: the second one outlives the
        // first when that is destroyed below.
        var second = rig.Panel.StartGroup("Same", true);
        var secondLine = rig.Panel.AddLabel("two");
        rig.Panel.EndGroup();
        var loose = rig.Panel.AddLabel("loose");

        // Folding either one folds the title for both at the next start.
        rig.Tap(second.header);
        // The fallback is 1, so reading 0 proves that a value was stored. The first group stays
        // open for now, since the shared key is only consulted when a group starts.
        Assert.Equal(0, rig.Runtime.Preferences.GetInt("debug_Same", 1));
        Assert.True(Shows(firstLine));

        rig.Panel.DestroyGroup("nothing");
        // The five are two headers, their two lines and the loose label; an unknown title removes
        // nothing.
        Assert.Equal(5, rig.Panel.items.Count);

        // Only the first group with the title goes, taking its header and its line along; the
        // second keeps its place in the list.
        rig.Panel.DestroyGroup("Same");
        rig.Step();

        Assert.True(first.header.IsDestroyed && firstLine.IsDestroyed);
        Assert.Same(second, Assert.Single(rig.Panel.groups));
        Assert.Equal([second.header, secondLine, loose], rig.Panel.items);
        Assert.Empty(first.items);

        // Kept in a local because Destroy sets the group's header to null, and the object itself
        // is still to be checked.
        var secondHeader = second.header;
        rig.Panel.Destroy();
        rig.Step();
        Assert.Empty(rig.Panel.items);
        Assert.Empty(rig.Panel.groups);
        Assert.Null(second.header);
        Assert.True(secondHeader.IsDestroyed && secondLine.IsDestroyed && loose.IsDestroyed);
        // The slow-motion switch belongs to the scene, not to the entries.
        Assert.Equal("Slowmo", Assert.Single(Children(rig.Panel.holder)).Name);
    }

    [Fact]
    public void Controls_call_back_only_when_used()
    {
        using var rig = new PanelRig();
        rig.Open();
        var calls = new List<string>();
        var button = rig.Panel.AddButton("Go", () => calls.Add("click"));
        var toggle = rig.Panel.AddToggle("Flag", true, v => calls.Add("flag " + v));
        var label = rig.Panel.AddSubLabel("small");
        rig.Step();

        // Creating a toggle that is already on must not count as a change, so no callback has run
        // yet.
        Assert.Empty(calls);
        Assert.True(toggle.GetComponent<Toggle>()!.IsOn);
        Assert.Equal("<size=70%>small", TextOf(label));
        Assert.Equal("Go", TextOf(button));

        rig.Tap(button);
        rig.Tap(toggle);
        // The second tap turns the flag back on, so the callbacks report False first and then
        // True.
        rig.Tap(toggle);
        Assert.Equal(["click", "flag False", "flag True"], calls);

        // Unhooked entries call nothing, even before they are gone.
        rig.Panel.DestroyItem(button);
        // The click is sent straight to the component, with no frame stepped since DestroyItem, so
        // a callback left attached would raise the count to 4.
        button.GetComponent<Button>()!.OnPointerClick(rig.Runtime.UI.Pointer);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_slider_shows_its_formatted_value_and_reports_changes()
    {
        using var rig = new PanelRig();
        rig.Open();
        var values = new List<float>();
        // Three ways to make the caption: 2.5 with two decimals gives "Speed 2.50", 3.4 as a whole
        // number gives "3 items", and "{1}", which asks for a second argument that is not there,
        // falls back to the bare value "1". The callback may be null.
        var go = rig.Panel.AddSlider(2.5f, values.Add, "Speed {0:0.00}", 0, 10, wholeNumber: false);
        var whole = rig.Panel.AddSlider(3.4f, null, "{0} items", 0, 5, wholeNumber: true);
        var bad = rig.Panel.AddSlider(1, null, "{1}", 0, 5, wholeNumber: false);
        rig.Step();
        var slider = go.GetComponentInChildren<Slider>()!;

        Assert.Equal("Speed 2.50", TextOf(go));
        Assert.Equal(2.5f, slider.Value);
        Assert.Empty(values);
        Assert.Equal("3 items", TextOf(whole));
        Assert.Equal("1", TextOf(bad));

        // The finger at the track's right end drives it to the top of the range.
        rig.Tap(slider.GameObject, across: 0.999f);
        // Aiming at 0.999 keeps the point inside the track; 0.999 of the range 0 to 10 is 9.99,
        // within the tolerance of 0.05.
        Assert.Equal(10f, slider.Value, 0.05f);
        // Single also proves that one tap reports one change, with the press and the release
        // together.
        Assert.Equal(slider.Value, Assert.Single(values));
        Assert.Equal("Speed " + slider.Value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), TextOf(go));

        // Setting the value from code rounds as well, 4.6 to 5, and refreshes the caption.
        whole.GetComponentInChildren<Slider>()!.Value = 4.6f;
        Assert.Equal("5 items", TextOf(whole));
    }

    [Fact]
    public void A_repeating_text_refreshes_at_once_then_once_per_wait_of_game_time_until_it_goes()
    {
        using var rig = new PanelRig();
        int calls = 0;
        int fixedCalls = 0;
        // The counter is part of the text, so the caption tells which refresh it came from. The
        // last argument turns repeating on; the second text passes false and is filled once only,
        // despite its wait.
        var line = rig.Panel.AddText(() => "n" + ++calls + "\nsecond", new WaitForSeconds(0.2f), true);
        var still = rig.Panel.AddText(() => "fixed" + ++fixedCalls, new WaitForSeconds(0.2f), false);
        Assert.Equal("n2\nsecond", TextOf(line)); // filled when made, and the routine's first pass is at once
        float oneLine = still.RectTransform!.SizeDelta.Y;
        Assert.True(line.RectTransform!.SizeDelta.Y > oneLine, "two lines take two rows");

        rig.StepSeconds(1f);
        // One second is 60 frames and a wait of 0.2 s is 12, which gives 2 + 5 = 7 calls. If
        // rounding makes each wait last 13 frames, only four fit and the count is 6.
        Assert.InRange(calls, 6, 7);
        Assert.Equal("n" + calls + "\nsecond", TextOf(line));

        // At a quarter of the speed, a real second is 0.25 s of game time: one or two refreshes.
        var slowmo = rig.Panel.holder.GameObject.GetComponentInChildren<SlowmoToggler>()!;
        rig.Open();
        rig.Tap(slowmo.GameObject);
        Assert.Equal(SlowmoToggler.SlowScale, rig.Runtime.Clock.TimeScale);
        int before = calls;
        rig.StepSeconds(1f);
        Assert.InRange(calls - before, 1, 2);
        rig.Tap(slowmo.GameObject);
        Assert.Equal(1f, rig.Runtime.Clock.TimeScale);

        // A live text in a folded group starts again, fresh, when the group opens.
        var group = rig.Panel.StartGroup("Live", false);
        int hiddenCalls = 0;
        var hidden = rig.Panel.AddText(() => "h" + ++hiddenCalls, new WaitForSeconds(0.2f), true);
        rig.Panel.EndGroup();
        rig.StepSeconds(1f);
        // Taken as a baseline only; what counts is that opening the group adds exactly one refresh
        // to it.
        int whileHidden = hiddenCalls;
        rig.Tap(group.header);
        Assert.True(Shows(hidden));
        Assert.Equal(whileHidden + 1, hiddenCalls);
        rig.StepSeconds(1f);
        // One refresh on opening and four or five in the second that follows make 5 or 6; the
        // range leaves one to spare.
        Assert.InRange(hiddenCalls - whileHidden, 5, 7);
        Assert.Equal("h" + hiddenCalls, TextOf(hidden));

        rig.Panel.DestroyItem(line);
        // Removing the entry must also stop its routine, so the count may not move during another
        // second.
        before = calls;
        rig.StepSeconds(1f);
        Assert.Equal(before, calls);
        Assert.Equal(1, fixedCalls);
    }

    [Fact]
    public void Groups_hold_live_text_until_they_are_removed()
    {
        using var rig = new PanelRig();
        int calls = 0;
        rig.Panel.StartGroup("States", true);
        var line = rig.Panel.AddText(() => "n" + ++calls, new WaitForSeconds(0.2f), true);
        rig.Panel.EndGroup();
        // A text that does not repeat needs no wait, so null is accepted. Added after EndGroup, it
        // has to survive the removal of the group.
        var loose = rig.Panel.AddText(() => "fixed", null, false);

        Assert.Null(rig.Panel.CurrentGroup);
        Assert.Equal([line], Assert.Single(rig.Panel.groups).items);
        Assert.Equal("fixed", TextOf(loose));
        rig.StepSeconds(0.5f);
        Assert.Equal("n" + calls, TextOf(line));
        // Two calls on creation and two waits of 0.2 s within 0.5 s make 4; the range allows one
        // more.
        Assert.InRange(calls, 4, 5);

        rig.Panel.DestroyGroup("nothing");
        // Destroying the group has to stop the live text inside it, not just take it off the
        // panel.
        rig.Panel.DestroyGroup("States");
        int before = calls;
        rig.StepSeconds(0.5f);

        Assert.Empty(rig.Panel.groups);
        Assert.Equal(before, calls);
        Assert.Equal([loose], rig.Panel.items);
    }

    /// <summary>
    /// Without the variable a development build starts open, and "0" keeps it shut. A release build
    /// stays shut in both cases.
    /// </summary>
    public static TheoryData<bool, string?, bool> Builds => new()
    {
        // development build, open variable, open after Init
        { true, null, true },
        { true, "0", false },
        { false, null, false },
        { false, "0", false },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void Only_a_development_build_shows_the_panel_and_its_button(bool development, string? openVariable, bool openAtInit)
    {
        using var rig = new PanelRig(development: development, openVariable: openVariable);
        Assert.False(rig.Panel.IsOpen);

        rig.Panel.Init();
        rig.Step();

        Assert.Equal(openAtInit, rig.Panel.IsOpen);
        // Group headers count as items and are listed ahead of their rows, so the order checked
        // here is the order of the rows on the panel.
        Assert.Equal(["Data Source", "Download Levels", "ABTest Selector", "Level Change", "+10", "+1", "-1", "-10",
            "Win", "Lose", "Collect Point", "Collect All Points"], rig.Panel.items.Select(TextOf));
        Assert.Equal(["Data Source", "Level Change"], rig.Panel.groups.Select(g => g.id));
        Assert.Null(rig.Panel.CurrentGroup);
        var bug = rig.Panel.openButton!;
        // The button depends on the build alone: it also shows when the variable keeps the panel
        // shut at the start.
        Assert.Equal(development, Shows(bug));
        // The prototype rows must stay inactive in every build, or they would appear among the
        // real entries.
        Assert.All(new[] { rig.Panel.protoLabel, rig.Panel.protoButton, rig.Panel.protoToggle, rig.Panel.protoText,
            rig.Panel.protoSlider, rig.Panel.protoGroup }, p => Assert.False(Shows(p)));

        // The bug button flips it; a release build has no button and ignores the call.
        rig.Tap(bug.GetComponentInChildren<Button>(includeInactive: true)!.GameObject);
        // Traced: open at Init in development, the tap closes it and the next toggle opens it
        // again; with "0" it opens and then closes. In a release build both leave it shut.
        Assert.Equal(development && !openAtInit, rig.Panel.IsOpen);
        rig.Panel.OnToggleClick();
        Assert.Equal(openAtInit, rig.Panel.IsOpen);
    }
}

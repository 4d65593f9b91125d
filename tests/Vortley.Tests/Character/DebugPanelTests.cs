/*
 * Checks that a debug panel's polled text lands in the open group, refreshes on its interval
 * rather than every frame, and is no longer evaluated once its group is destroyed.
 */
using Engine;
using Velmora.Vortley;

namespace Vortley.Tests.Character;

public class DebugPanelTests
{
    [Fact]
    public void Groups_hold_live_text_until_they_are_removed()
    {
        using var runtime = new EngineRuntime();
        var panel = runtime.CreateObject("debug").AddComponent<DebugManager>();
        int calls = 0;
        panel.StartGroup("States", true);
        var line = panel.AddText(() => "n" + ++calls, new WaitForSeconds(0.2f), true);
        panel.EndGroup();
        var loose = panel.AddText(() => "fixed", null, false);

        Assert.Null(panel.CurrentGroup);
        Assert.Equal([line], Assert.Single(panel.Groups).items);
        Assert.Equal("fixed", loose.Value);
        for (int i = 0; i < 10; i++)
            runtime.Step(0.05f);
        Assert.Equal("n" + calls, line.Value);
        // Ten steps of 0.05 s span 0.5 s, so a callback run on every step would overshoot this
        // range.
        Assert.InRange(calls, 4, 5);

        // An unknown name must leave the "States" group alone.
        panel.DestroyGroup("nothing");
        panel.DestroyGroup("States");
        int before = calls;
        for (int i = 0; i < 10; i++)
            runtime.Step(0.05f);

        Assert.Empty(panel.Groups);
        Assert.Equal(before, calls);
    }
}

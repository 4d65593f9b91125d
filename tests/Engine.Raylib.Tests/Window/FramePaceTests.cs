using Engine.Raylib.Window;

namespace Engine.Raylib.Tests.Window;

public sealed class FramePaceTests
{
    [Theory]
    [InlineData(60, 0, 60, true)]
    [InlineData(144, 0, 144, true)]
    [InlineData(0, 0, 60, true)] // a virtual display reports no rate
    [InlineData(-1, 0, 60, true)]
    [InlineData(100000, 0, 60, true)]
    [InlineData(144, 60, 60, false)]
    [InlineData(60, 30, 30, false)]
    [InlineData(60, 60, 60, true)] // a cap at the monitor's rate changes nothing
    [InlineData(60, 240, 60, true)] // nor one above it: vertical sync holds the swap
    [InlineData(0, 30, 30, false)]
    public void The_monitor_sets_the_pace_unless_a_lower_cap_does(int refresh, int cap, int fps, bool vsyncLeads)
    {
        var pace = FramePace.Choose(refresh, cap);
        Assert.Equal(new FramePace(fps, vsyncLeads), pace);
    }

    [Fact]
    public void The_hosts_wait_never_outlasts_a_vertical_blank_but_stops_a_loop_that_vertical_sync_does_not_hold()
    {
        var synced = FramePace.Choose(60, 0);
        Assert.InRange(synced.WaitPeriod, 0.9 / 60, 1.0 / 60 - 0.0001);
        Assert.Equal(1.0 / 30, FramePace.Choose(60, 30).WaitPeriod, 9);
    }
}

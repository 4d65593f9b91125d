/*
 * Checks the lifetime and storage limit of debug lines: they are kept only in development builds,
 * expire on unscaled time, and sit in a ring of fixed capacity. Each test adds lines to a
 * runtime's DebugLines and reads them back through Live, which lists them oldest first.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Engine.Tests.Diagnostics;

public class DebugLinesTests
{
    private static List<DebugLines.Line> Live(EngineRuntime rt)
    {
        var live = new List<DebugLines.Line>();
        // The list is passed as state so that the callback can be static and capture nothing.
        rt.DebugLines.ForEachLive(live, static (list, line) => list.Add(line));
        return live;
    }

    [Fact]
    public void Lines_show_for_their_time_in_unscaled_seconds_and_only_in_development_builds()
    {
        using var release = new EngineRuntime();
        release.DebugLines.Add(Vector2.Zero, Vector2.One, Color.White, 2);
        Assert.Equal(0, release.DebugLines.Count);

        using var rt = new EngineRuntime(new RuntimeOptions { IsDevelopmentBuild = true });
        rt.Clock.TimeScale = 0; // a paused game still lets them expire
        rt.DebugLines.Add(Vector2.Zero, new Vector2(10, 0), Color.White, 2);
        rt.DebugLines.Add(Vector2.Zero, new Vector2(0, 10), Color.White, 0.5f);
        // An end point that is not a number is refused, which is why two lines are live below and
        // not three.
        rt.DebugLines.Add(new Vector2(float.NaN, 0), Vector2.One, Color.White, 2);

        rt.Step(0.25f);
        Assert.Equal(2, Live(rt).Count);
        // Now at 1 s, so the 0.5 s line has gone and the 2 s line remains.
        for (int i = 0; i < 3; i++)
            rt.Step(0.25f);
        Assert.Equal([new Vector2(10, 0)], Live(rt).Select(l => l.To));
        // Five more steps reach 2.25 s, past the longer line's end.
        for (int i = 0; i < 5; i++)
            rt.Step(0.25f);
        Assert.Empty(Live(rt));
        Assert.Equal(0, rt.DebugLines.Count);
    }

    [Fact]
    public void A_full_ring_drops_the_oldest_and_adding_allocates_nothing()
    {
        using var rt = new EngineRuntime(new RuntimeOptions { IsDevelopmentBuild = true });
        for (int i = 0; i < DebugLines.Capacity; i++)
            rt.DebugLines.Add(Vector2.Zero, new Vector2(i, 0), Color.White, 5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            rt.DebugLines.Add(Vector2.Zero, new Vector2(DebugLines.Capacity + i, 0), Color.White, 5);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var live = Live(rt);
        Assert.Equal(DebugLines.Capacity, live.Count);
        Assert.Equal(10, live[0].To.X);
        Assert.Equal(DebugLines.Capacity + 9, live[^1].To.X);
    }
}

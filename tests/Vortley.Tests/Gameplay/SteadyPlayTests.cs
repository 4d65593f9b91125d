using System.Numerics;

namespace Vortley.Tests.Gameplay;

[Collection("Game")]
public class SteadyPlayTests
{
    [Fact]
    public void Props_riding_the_running_belt_allocate_nothing_per_frame()
    {
        using var run = LevelRun.Start(d =>
        {
            (d.Speed, d.SpeedTime) = (0.9f, 0);
            d.ObstaclePrepopulate = 0;
            d.ObstacleRate = new Velmora.Utils.Range(0);
        });
        // Apart from each other, so no new contacts form while the frames are counted.
        foreach (var id in (string[])["crate", "parcel", "gift", "suitcase", "ball", "barrel", "tire", "cone", "drum"])
            run.Drop(id, new Vector3(run.Props.Count % 2 == 0 ? -2 : 2, 0.6f, -40 + run.Props.Count * 2.5f));
        run.Step(3);
        run.Run();
        run.Step(2);

        // Best of three windows: the JIT may still be busy with hot methods under a loaded run.
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Harness.Step(60);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
    }
}

using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void The_clock_holds_while_the_game_waits_for_off_thread_work()
    {
        using var rt = new EngineRuntime();
        double resumedAt = -1;
        rt.RunOnMainThread(async () =>
        {
            using (rt.ExternalWork.Begin())
                await Task.Run(async () => await Task.Delay(150));
            resumedAt = rt.Clock.TimeAsDouble;
        });

        new HeadlessHost(rt, seconds: 1).Run();

        // 150 ms of real waiting would be 9 frames at full speed; the host waited instead.
        Assert.InRange(resumedAt, 0, 2.5 / 60);
        Assert.Equal(0, rt.ExternalWork.InFlight);
    }

    [Fact]
    public void A_paused_game_still_ends_after_its_seconds()
    {
        using var rt = new EngineRuntime();
        rt.Clock.TimeScale = 0;

        new HeadlessHost(rt, seconds: 0.5).Run();

        Assert.InRange(rt.Clock.UnscaledTimeAsDouble, 0.5, 0.5 + 1.5 / 60);
        Assert.Equal(0, rt.Clock.TimeAsDouble);
    }
}

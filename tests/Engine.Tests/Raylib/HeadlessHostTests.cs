using Engine.Raylib;

namespace Engine.Tests.Raylib;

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
}

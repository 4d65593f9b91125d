/*
 * Checks when HeadlessHost advances, waits and stops. Work registered through ExternalWork holds
 * the game clock until it is finished or a quit is requested, and the host's run length is
 * measured in unscaled time.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void The_clock_holds_while_the_game_waits_for_off_thread_work()
    {
        using var rt = new EngineRuntime();
        // Stays negative if the work never resumes, which the range check below then rejects.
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

    // A stop signal arrives on another thread while a download hangs; the host must not wait it out.
    [Fact]
    public async Task A_quit_ends_the_wait_for_off_thread_work_that_never_ends()
    {
        using var rt = new EngineRuntime();
        var stalled = rt.ExternalWork.Begin();
        using var quitSoon = new Timer(_ => rt.App.Quit(), null, dueTime: 100, period: Timeout.Infinite);

        var run = Task.Run(() => new HeadlessHost(rt, seconds: 60).Run());

        // The ten-second limit turns a host that hangs into a failed assertion instead of a stuck
        // test run.
        var ended = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(ended == run, "the host still waits for the stalled work");
        // The work is still in flight, so it was the quit that ended the wait.
        Assert.Equal(1, rt.ExternalWork.InFlight);
        stalled.Dispose();
    }

    [Fact]
    public void A_paused_game_still_ends_after_its_seconds()
    {
        using var rt = new EngineRuntime();
        rt.Clock.TimeScale = 0;

        new HeadlessHost(rt, seconds: 0.5).Run();

        // Allows an overshoot of one and a half frames, since the host stops on a whole frame.
        Assert.InRange(rt.Clock.UnscaledTimeAsDouble, 0.5, 0.5 + 1.5 / 60);
        Assert.Equal(0, rt.Clock.TimeAsDouble);
    }
}

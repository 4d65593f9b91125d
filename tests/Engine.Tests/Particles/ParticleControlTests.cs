/*
 * Covers how a ParticleSystem is started, stopped, cleared and paused, and what that does to
 * particles already in flight. Most tests build systems through ParticleKit.Quiet, advance the
 * shared runtime by frames or to a given time, and compare IsPlaying, IsAlive and ParticleCount.
 * IsPlaying tells whether a system is still in its emission cycle, while IsAlive also holds as
 * long as particles remain. The last test builds its own runtime, because the logger it reads from
 * is passed in at construction.
 */
using Engine.Particles;

namespace Engine.Tests.Particles;

public sealed class ParticleControlTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's objects or
    /// clock.
    /// </summary>
    private readonly EngineRuntime runtime = new();

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// 30 a second with a life of 0.5 s settles at about 15 live particles, and a stopped system is
    /// empty half a second later.
    /// </summary>
    private ParticleSystem Emitting(GameObject go) => ParticleKit.Quiet(go, p =>
    {
        p.RateOverTime = 30f;
        p.StartLifetime = 0.5f;
    });

    [Fact]
    public void Stop_lets_particles_play_out_and_stop_with_clear_ends_at_once()
    {
        var gentle = Emitting(runtime.CreateObject("gentle"));
        var hard = Emitting(runtime.CreateObject("hard"));
        runtime.Frames(30);
        Assert.True(gentle.ParticleCount > 0);

        gentle.Stop();
        hard.Stop(clear: true);

        Assert.False(gentle.IsPlaying);
        Assert.True(gentle.IsAlive());
        Assert.False(hard.IsAlive());
        Assert.Equal(0, hard.ParticleCount);

        // Taken after Stop, so a single new particle or a lack of deaths in the next frames would
        // break the range below.
        int left = gentle.ParticleCount;
        runtime.Frames(10);
        Assert.InRange(gentle.ParticleCount, 1, left - 1); // no new ones, old ones dying
        // Another 0.5 s is a full lifetime, so even the youngest particle has run out.
        runtime.RunUntil(runtime.Clock.Time + 0.5);
        Assert.False(gentle.IsAlive());
        Assert.Equal(0, hard.ParticleCount);
    }

    [Fact]
    public void Clear_removes_particles_but_emission_goes_on()
    {
        var ps = Emitting(runtime.CreateObject("fx"));
        runtime.Frames(20);
        // Clear must empty the system at once, before another frame is stepped.
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        runtime.Frames(10);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void Children_follow_stop_clear_and_alive_only_when_asked()
    {
        var root = runtime.CreateObject("root");
        var parent = Emitting(root);
        var child = Emitting(root.CreateChild("child"));
        // The grandchild hangs below a second child object that is given no system here, so the
        // walk down the tree must pass through objects without one.
        var grandchild = Emitting(root.CreateChild("child").CreateChild("grandchild"));
        runtime.Frames(20);

        // Only the parent stops. Its own IsAlive is then false, but asked with children it is true
        // because the descendants go on.
        parent.Stop(withChildren: false, clear: true);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive(withChildren: true));
        Assert.True(child.IsPlaying);

        parent.Clear(withChildren: true);
        Assert.Equal(0, child.ParticleCount + grandchild.ParticleCount);
        Assert.True(grandchild.IsPlaying);

        parent.Stop(withChildren: true, clear: true);
        Assert.False(parent.IsAlive(withChildren: true));
        Assert.False(grandchild.IsPlaying);

        // Called without an argument, Play restarts the descendants too; both had been stopped
        // just above.
        parent.Play();
        Assert.True(child.IsPlaying && grandchild.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_waits_for_the_set_up_and_can_be_turned_off()
    {
        // No set-up callback is passed, so the component is enabled with its defaults before the
        // lines below change them.
        var auto = runtime.CreateObject("auto").AddComponent<ParticleSystem>();
        // Set after the component is already enabled: the first cycle must still use them.
        auto.Seed = 3;
        auto.StartDelay = 0.25f;
        auto.RateOverTime = 0f;
        auto.Bursts.Add(new ParticleBurst(0f, 6));
        var manual = ParticleKit.Quiet(runtime.CreateObject("manual"), p =>
        {
            p.PlayOnEnable = false;
            p.Bursts.Add(new ParticleBurst(0f, 6));
        });
        Assert.True(auto.IsPlaying);

        // The burst at cycle time 0 is due at 0.25 s because of the delay, and the checks at 0.2
        // and 0.3 s lie on either side of it.
        runtime.RunUntil(0.2);
        Assert.Equal(0, auto.ParticleCount);
        runtime.RunUntil(0.3);
        Assert.Equal(6, auto.ParticleCount);
        Assert.False(manual.IsAlive());

        manual.Play();
        runtime.Frames(1);
        Assert.Equal(6, manual.ParticleCount);
    }

    [Fact]
    public void Deactivating_the_object_clears_it_and_reactivating_plays_again()
    {
        var go = runtime.CreateObject("fx");
        var ps = Emitting(go);
        runtime.Frames(10);

        go.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        // An inactive system also leaves the runtime's own list; the count of 1 further down shows
        // that it comes back once, not twice.
        Assert.Equal(0, runtime.Particles.Count);
        runtime.Frames(10);
        Assert.Equal(0, ps.ParticleCount);

        go.SetActive(true);
        runtime.Frames(10);
        Assert.True(ps.ParticleCount > 0);
        Assert.Equal(1, runtime.Particles.Count);
    }

    [Theory]
    [InlineData(ParticleStopAction.Destroy)]
    [InlineData(ParticleStopAction.Disable)]
    public void A_played_out_one_shot_runs_its_stop_action(ParticleStopAction action)
    {
        var go = runtime.CreateObject("burst");
        // The burst comes at 0, the cycle ends at 0.2 s and the particles live until 0.5 s. At
        // 0.45 s emission is over but the action must still wait for them; at 0.6 s it must have
        // run.
        var ps = ParticleKit.Quiet(go, p =>
        {
            p.Loop = false;
            p.Duration = 0.2f;
            p.StartLifetime = 0.5f;
            p.Bursts.Add(new ParticleBurst(0f, 10));
            p.StopAction = action;
        });

        runtime.RunUntil(0.45);
        Assert.True(go.ActiveSelf && !go.IsDestroyed);
        runtime.RunUntil(0.6);

        Assert.False(ps.IsAlive());
        Assert.True(action == ParticleStopAction.Destroy ? go.IsDestroyed : !go.ActiveSelf);
    }

    // A paused game (time scale 0) freezes ordinary effects; unscaled ones (menus, the HUD) keep moving.
    [Fact]
    public void Unscaled_systems_keep_running_at_time_scale_zero()
    {
        // With a life of 10 s nothing dies during the test, so a change in count can only come
        // from emission.
        ParticleSystem Make(string name, bool unscaled) => ParticleKit.Quiet(runtime.CreateObject(name), p =>
        {
            p.RateOverTime = 20f;
            p.StartSpeed = 1f;
            p.StartLifetime = 10f;
            p.UseUnscaledTime = unscaled;
        });
        var scaled = Make("scaled", unscaled: false);
        var unscaled = Make("unscaled", unscaled: true);
        runtime.Frames(30);

        // The scale is set before the values are noted, and no frame runs in between, so both
        // systems are compared from the same moment.
        runtime.Clock.TimeScale = 0f;
        int scaledCount = scaled.ParticleCount;
        var scaledPositions = ParticleKit.Positions(scaled);
        int unscaledCount = unscaled.ParticleCount;
        var unscaledFirst = unscaled.Particles[0].Position;
        runtime.Frames(30);

        Assert.Equal(scaledCount, scaled.ParticleCount);
        Assert.Equal(scaledPositions, ParticleKit.Positions(scaled));
        // 20 a second over 30 frames is about 10 new particles, give or take one for the fraction
        // carried over between frames.
        Assert.InRange(unscaled.ParticleCount, unscaledCount + 9, unscaledCount + 11);
        Assert.NotEqual(unscaledFirst, unscaled.Particles[0].Position);
    }

    [Fact]
    public void A_faulty_setting_is_logged_and_the_other_systems_still_run()
    {
        var log = new Engine.Logging.MemorySink();
        var logger = new Engine.Logging.Logger();
        logger.AddSink(log);
        using var rt = new EngineRuntime(new RuntimeOptions { Logger = logger });
        // Created before the healthy system, so an exception that escaped its update could keep
        // the other from running.
        var broken = ParticleKit.Quiet(rt.CreateObject("broken"), p =>
        {
            p.Shape = new ThrowingShape();
            p.RateOverTime = 10f;
        });
        var fine = ParticleKit.Quiet(rt.CreateObject("fine"), p => p.RateOverTime = 10f);

        rt.Frames(30);

        Assert.NotEmpty(log.Messages(Engine.Logging.LogLevel.Error));
        Assert.True(fine.ParticleCount > 0);
        // A shape that throws must not leave a half-made particle behind in the count.
        Assert.Equal(0, broken.ParticleCount);
    }

    /// <summary>
    /// Throws only when a position is sampled, so the fault shows during emission and not while the
    /// system is being set up.
    /// </summary>
    private sealed class ThrowingShape : EmissionShape
    {
        protected override void SampleShape(ref ParticleRandom random, out System.Numerics.Vector3 position, out System.Numerics.Vector3 direction) =>
            throw new InvalidOperationException("broken shape");
    }
}

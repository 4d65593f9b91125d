/*
 * Checks when particles are born, how many there are, which starting values they get and how they
 * change until they die. Systems are set up through ParticleKit.Quiet with only the settings under
 * test changed, then advanced by fixed steps or to a chosen time. Tests that call Emit turn
 * PlayOnEnable off, so the emitted particles are the only ones. Expected values are worked out by
 * hand from rates, lifetimes and curves, with tolerances where frame sums or random picks make an
 * exact figure impossible.
 */
using System.Numerics;
using Engine.Particles;

namespace Engine.Tests.Particles;

public sealed class ParticleEmissionTests : IDisposable
{
    private readonly EngineRuntime runtime = new();

    public void Dispose() => runtime.Dispose();

    // Bursts fire when the cycle reaches their time in game time, however the frames fall and however fast time runs.
    [Theory]
    [InlineData(1f / 60, 1f)]
    [InlineData(1f / 60, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(1f / 3, 2f)]
    public void Bursts_fire_their_count_at_their_game_time(float frame, float timeScale)
    {
        // At a frame of 1/3 s and a scale of 2, one step covers 2/3 s of game time, so the bursts
        // at 0 and 0.5 s both fall into the first step and must both fire.
        runtime.Clock.TimeScale = timeScale;
        // The expected totals only add up while no particle dies within the 2.5 s watched.
        var ps = ParticleKit.Quiet(runtime.CreateObject("fx"), p =>
        {
            p.Loop = false;
            p.Duration = 2f;
            p.Bursts.Add(new ParticleBurst(0f, 5));
            p.Bursts.Add(new ParticleBurst(0.5f, 20));
            p.Bursts.Add(new ParticleBurst(2f, 1)); // the last instant of a cycle that does not loop
        });

        var seen = new List<(double Time, int Count)>();
        while (runtime.Clock.TimeAsDouble < 2.5)
        {
            runtime.Step(frame);
            seen.Add((runtime.Clock.TimeAsDouble, ps.ParticleCount));
        }

        foreach (var (time, count) in seen)
        {
            // The counts are running totals: 5, then 5 + 20, then 25 + 1. The small margin treats
            // a clock that rounding left just short of a burst time as having reached it.
            int expected = time < 0.5 - 1e-4 ? 5 : time < 2 - 1e-4 ? 25 : 26;
            Assert.True(count == expected, $"{count} particles at {time:0.###} s, expected {expected}");
        }
        // Playing ends with the cycle, even though the burst particles are still there.
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_looping_cycle_fires_its_bursts_again_each_cycle()
    {
        var ps = ParticleKit.Quiet(runtime.CreateObject("fx"), p =>
        {
            p.Duration = 1f;
            p.StartLifetime = 0.5f;
            p.Bursts.Add(new ParticleBurst(0.2f, 3));
        });

        var counts = new List<int>();
        // Bursts at 0.2, 1.2 and 2.2 s live for 0.5 s each. The times 0.3, 1.3 and 2.3 fall within
        // those lives; 0.1, 0.8 and 1.8 fall outside them.
        foreach (double t in new[] { 0.1, 0.3, 0.8, 1.3, 1.8, 2.3 })
        {
            runtime.RunUntil(t);
            counts.Add(ps.ParticleCount);
        }

        Assert.Equal([0, 3, 0, 3, 0, 3], counts);
    }

    [Fact]
    public void Rate_over_time_spreads_particles_evenly_through_the_frames()
    {
        // A cone of angle 0 sends every particle straight up at speed 1, so its height equals its
        // age in seconds.
        var ps = ParticleKit.Quiet(runtime.CreateObject("fx"), p =>
        {
            p.RateOverTime = 50f;
            p.StartSpeed = 1f;
            p.Shape = new ConeEmission(0f);
        });

        // Steps of 0.1 s give five births per frame, which makes bunching within a frame visible.
        runtime.RunUntil(1.0, 0.1f);

        // The fiftieth birth falls on the last instant, and rounding decides whether it is
        // included.
        Assert.InRange(ps.ParticleCount, 49, 50);
        // Each was aged from its own moment of birth, not from the frame's end: heights step by 1/50 s of travel.
        var heights = ParticleKit.Positions(ps).Select(p => p.Y).Order().ToArray();
        // If particles were aged from the end of the frame, groups of five would share one height
        // and the gaps would be 0 and 0.1.
        for (int i = 1; i < heights.Length; i++)
            Assert.Equal(0.02f, heights[i] - heights[i - 1], 3);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        var fixedLife = ParticleKit.Quiet(runtime.CreateObject("fixed"), p =>
        {
            p.PlayOnEnable = false;
            p.StartLifetime = 1f;
        });
        var rangedLife = ParticleKit.Quiet(runtime.CreateObject("ranged"), p =>
        {
            p.PlayOnEnable = false;
            p.StartLifetime = new FloatRange(0.5f, 1.5f);
        });
        fixedLife.Emit(10);
        rangedLife.Emit(40);

        var counts = new List<(int Fixed, int Ranged)>();
        // The times sit just inside and outside the limits: 0.49 s is below the shortest ranged
        // life of 0.5 s, 0.98 and 1.02 s enclose the fixed life of 1 s, and 1.51 s is past the
        // longest.
        foreach (double t in new[] { 0.49, 0.98, 1.02, 1.51 })
        {
            runtime.RunUntil(t);
            counts.Add((fixedLife.ParticleCount, rangedLife.ParticleCount));
        }

        Assert.Equal((10, 40), counts[0]);
        Assert.Equal(10, counts[1].Fixed);
        Assert.Equal(0, counts[2].Fixed);
        // Lives spread evenly from 0.5 to 1.5 s leave about 19 of 40 at 1.02 s; the wide range
        // allows for chance while ruling out all dying together.
        Assert.InRange(counts[2].Ranged, 5, 35);
        Assert.Equal((0, 0), counts[3]);
        Assert.False(fixedLife.IsAlive());
    }

    [Fact]
    public void Start_delay_holds_the_first_cycle_back()
    {
        var ps = ParticleKit.Quiet(runtime.CreateObject("fx"), p =>
        {
            p.StartDelay = 0.5f;
            p.Bursts.Add(new ParticleBurst(0f, 4));
        });

        runtime.RunUntil(0.48);
        // A system counts as playing during its delay, although it has emitted nothing yet.
        Assert.True(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        runtime.RunUntil(0.52);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void Max_particles_caps_bursts_rate_and_emit()
    {
        var ps = ParticleKit.Quiet(runtime.CreateObject("fx"), p =>
        {
            p.MaxParticles = 50;
            p.RateOverTime = 500f;
            p.Bursts.Add(new ParticleBurst(0f, 200));
        });

        for (int i = 0; i < 60; i++)
        {
            runtime.Step(ParticleKit.Frame);
            // Checked after every frame, since an overshoot that was trimmed later would not show
            // in the final count.
            Assert.True(ps.ParticleCount <= 50);
        }
        // Emitting into a full system must drop the surplus without throwing or replacing the cap.
        ps.Emit(100);

        Assert.Equal(50, ps.ParticleCount);
        Assert.Equal(50, ps.Particles.Length);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_a_replay_repeats_them()
    {
        // Each run has a runtime of its own, so equal results can only come from the seed and the
        // identical steps.
        static (Vector3[] First, Vector3[] Replay) Run(int seed)
        {
            using var rt = new EngineRuntime();
            var ps = rt.CreateObject("fx").AddComponent<ParticleSystem>(p =>
            {
                p.Seed = seed;
                p.Shape = new SphereEmission(1f);
                p.StartSpeed = new FloatRange(1f, 4f);
                p.StartLifetime = 5f;
                p.GravityModifier = 0.3f;
                p.Bursts.Add(new ParticleBurst(0f, 30));
            });
            rt.Frames(30);
            var first = ParticleKit.Positions(ps);
            // Stopping with clear and playing again must restart the random sequence from the
            // seed; continuing it would make the replay differ from the first run.
            ps.Stop(clear: true);
            ps.Play();
            rt.Frames(30);
            return (first, ParticleKit.Positions(ps));
        }

        var a = Run(11);
        var b = Run(11);
        var c = Run(12);

        // Positions are compared exactly, so the order and number of random draws per particle
        // have to stay the same between runs.
        Assert.Equal(a.First, b.First);
        Assert.Equal(a.First, a.Replay);
        Assert.NotEqual(a.First, c.First);
    }

    [Fact]
    public void Without_a_seed_each_play_differs()
    {
        var ps = ParticleKit.Quiet(runtime.CreateObject("fx"), p =>
        {
            // The seed is explicitly removed, because a fixed one would make the second play
            // repeat the first.
            p.Seed = null;
            p.StartSpeed = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 10));
        });
        runtime.Frames(2);
        var first = ParticleKit.Positions(ps);
        ps.Stop(clear: true);
        ps.Play();
        runtime.Frames(2);

        Assert.NotEqual(first, ParticleKit.Positions(ps));
    }

    [Fact]
    public void Start_values_stay_inside_their_ranges_and_palette()
    {
        var palette = new[] { new Rendering.Color(1, 0, 0), new Rendering.Color(0, 1, 0), new Rendering.Color(0, 0, 1) };
        var ps = ParticleKit.Quiet(runtime.CreateObject("fx"), p =>
        {
            p.PlayOnEnable = false;
            p.StartSize = new FloatRange(0.1f, 0.3f);
            p.StartLifetime = new FloatRange(2f, 3f);
            p.StartColor = ColorPick.OneOf(palette);
        });
        // No frame is stepped afterwards, so the values checked are those given at birth.
        ps.Emit(300);

        foreach (var p in ps.Particles)
        {
            Assert.InRange(p.Size, 0.1f, 0.3f);
            Assert.InRange(p.Lifetime, 2f, 3f);
            Assert.Contains(p.Color, palette);
        }
        // With 300 picks, the chance of missing one of three equally likely colours is negligible,
        // so all three must appear.
        Assert.Equal(3, ps.Particles.ToArray().Select(p => p.Color).Distinct().Count());
    }

    [Fact]
    public void Colour_and_size_follow_the_particle_over_its_life()
    {
        // The curves multiply the start values. At half life the size is 2 × 0.5 = 1, red is 1 ×
        // 0.5, green 0.5 × 1, blue 0 × 1 and alpha 1 × 0.5.
        var ps = ParticleKit.Quiet(runtime.CreateObject("fx"), p =>
        {
            p.PlayOnEnable = false;
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.StartColor = new Rendering.Color(1f, 0.5f, 0f);
            p.ColorOverLifetime = new ColorGradient(Rendering.Color.White, new Rendering.Color(0f, 1f, 1f, 0f));
            p.SizeOverLifetime = new LifetimeCurve(1f, 0f);
        });
        ps.Emit(1);

        runtime.RunUntil(0.5, 0.05f);
        var half = ps.Particles[0];

        Assert.Equal(1f, half.Size, 3);
        Assert.Equal(0.5f, half.Color.R, 3);
        Assert.Equal(0.5f, half.Color.G, 3);
        Assert.Equal(0f, half.Color.B, 3);
        Assert.Equal(0.5f, half.Color.A, 3);
    }

    [Fact]
    public void Gravity_and_drag_shape_the_flight()
    {
        var ps = ParticleKit.Quiet(runtime.CreateObject("fx"), p =>
        {
            p.PlayOnEnable = false;
            p.GravityModifier = 1f;
        });
        // Drag is tested on a second system flying straight up, apart from gravity. A drag of 2
        // for 1 s leaves 10 × e^-2, about 1.35, of the speed.
        var dragged = ParticleKit.Quiet(runtime.CreateObject("fx2"), p =>
        {
            p.PlayOnEnable = false;
            p.StartSpeed = 10f;
            p.Shape = new ConeEmission(0f);
            p.Drag = 2f;
        });
        ps.Emit(1);
        dragged.Emit(1);

        // With 100 steps of 0.01 s the stepped fall is about 4.95 against 4.905 from the formula;
        // both round to 5, which is why the position is compared to zero decimals.
        runtime.RunUntil(1.0, 0.01f);

        // Semi-implicit Euler falls a touch further than ½gt² at this step.
        Assert.Equal(-0.5f * 9.81f, ps.Particles[0].Position.Y, 0);
        Assert.Equal(-9.81f, ps.Particles[0].Velocity.Y, 1);
        Assert.Equal(10f * MathF.Exp(-2f), dragged.Particles[0].Velocity.Y, 2);
    }
}

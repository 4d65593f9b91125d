/*
 * Checks how a CameraBrain drives the camera object it sits on: which VirtualCamera it follows,
 * how it moves from one to the next, and how impulses shake the result. The test framework builds
 * a new instance for each test, so the constructor supplies a fresh harness and main camera, and
 * Dispose tears them down. The usual path is to place cameras with Virtual, change a priority,
 * pose or Enabled flag, advance frames with h.Step, and then read the brain or its transform.
 * Blend tests count frames exactly, because the frame that notices a switch is itself at blend
 * time zero.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Cameras;

public sealed class CameraBrainTests : IDisposable
{
    /// <summary>
    /// Turns seconds into a number of steps, so it has to equal the time one h.Step frame advances.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly Harness h = new();
    private readonly CameraBrain brain;

    public CameraBrainTests()
    {
        var go = h.Runtime.CreateObject("Main Camera");
        go.AddComponent<Camera>();
        brain = go.AddComponent<CameraBrain>();
    }

    public void Dispose() => h.Dispose();

    private Transform Camera => brain.Transform;

    private VirtualCamera Virtual(string name, Vector3 position, int priority, float? fov = null)
    {
        var go = h.Runtime.CreateObject(name);
        go.Transform.Position = position;
        var v = go.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    /// <summary>
    /// Compares by distance with a strict limit, since blended positions carry float rounding that
    /// exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void The_first_live_camera_is_a_cut_and_the_camera_then_follows_it()
    {
        var play = Virtual("play", new Vector3(0, 9, 5), 10, fov: 50);

        h.Step(1);
        Near(new Vector3(0, 9, 5), Camera.Position);
        Assert.Equal(50f, brain.GetComponent<Camera>()!.FieldOfView);
        Assert.False(brain.IsBlending);

        // Moving the virtual camera after the cut shows that its pose is read again on later
        // frames and not just when it goes live.
        play.Transform.Position = new Vector3(1, 9, 5);
        h.Step(1);
        Near(new Vector3(1, 9, 5), Camera.Position);
    }

    [Theory]
    // seconds after the switch, share of the way (in-out eases are half way at half time)
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void A_higher_priority_camera_takes_over_with_an_eased_blend_in_game_time(float seconds, float share)
    {
        var from = new Vector3(0, 9, 5);
        var to = new Vector3(0, 3, -2);
        Virtual("play", from, 10, fov: 50);
        var end = Virtual("end", to, 0, fov: 30);
        end.LookAt = h.Runtime.CreateObject("hole").Transform;
        h.Step(1);

        end.Priority = 20;
        // This step makes the switch at blend time zero, so the camera still shows the old pose
        // and the next steps count from there. For 0.5 s that is 30 more frames: y = 9 + (3 - 9) *
        // 0.5 = 6, and the field of view is 40.
        h.Step(1);
        Assert.True(brain.IsBlending || seconds == 0f);
        h.Step((int)MathF.Round(seconds / Frame));

        Near(Vector3.Lerp(from, to, share), Camera.Position);
        Assert.Equal(50f + (30f - 50f) * share, brain.GetComponent<Camera>()!.FieldOfView, 1e-3f);
        Assert.Same(end, brain.LiveCamera);
        if (share >= 1f)
        {
            Assert.False(brain.IsBlending);
            // Looking at the hole at the origin from the end camera.
            Near(Vector3.Normalize(-to), Camera.Forward);
        }
    }

    [Fact]
    public void Blends_last_as_long_as_asked_and_a_pause_holds_them()
    {
        brain.BlendDuration = 0.5f;
        Virtual("a", Vector3.Zero, 1);
        var b = Virtual("b", new Vector3(10, 0, 0), 0);
        h.Step(1);
        b.Priority = 2;
        h.Step(1);
        // The step before made the switch, so these 15 frames are 0.25 s of a 0.5 s blend, which
        // puts the camera at x = 5.
        h.Step(15);
        Near(new Vector3(5, 0, 0), Camera.Position);

        h.Runtime.Clock.TimeScale = 0f;
        // Thirty frames are as long as the whole blend, so a blend running on unscaled time would
        // have reached x = 10 here.
        h.Step(30);
        Near(new Vector3(5, 0, 0), Camera.Position);

        h.Runtime.Clock.TimeScale = 1f;
        h.Step(15);
        Near(new Vector3(10, 0, 0), Camera.Position);

        // With no duration the switch is a cut: disabling b leaves a as the one candidate, and a
        // single step lands on its pose.
        brain.BlendDuration = 0f;
        b.Enabled = false;
        h.Step(1);
        Near(Vector3.Zero, Camera.Position);
    }

    [Fact]
    public void Switching_back_mid_blend_starts_from_where_the_camera_is()
    {
        var a = Virtual("a", Vector3.Zero, 1);
        var b = Virtual("b", new Vector3(10, 0, 0), 0);
        h.Step(1);
        b.Priority = 2;
        // One frame for the switch and 30 for the blend: half of the default one-second duration.
        h.Step(31);
        var halfway = Camera.Position;
        Near(new Vector3(5, 0, 0), halfway);

        b.Enabled = false;
        h.Step(1);
        Assert.Same(a, brain.LiveCamera);
        Near(halfway, Camera.Position);
        // The new blend runs from x = 5 to a at x = 0, so half a second later it is at 2.5.
        // Starting from b's own pose would have made the camera jump to 10 on the switch.
        h.Step(30);
        Near(new Vector3(2.5f, 0, 0), Camera.Position);
    }

    [Fact]
    public void Among_equal_priorities_the_camera_enabled_last_is_live()
    {
        var a = Virtual("a", Vector3.Zero, 5);
        var b = Virtual("b", Vector3.One, 5);
        h.Step(1);
        Assert.Same(b, brain.LiveCamera);

        // Toggling a makes it the most recently enabled without touching its priority. At the
        // first step b won because it was created, and so enabled, after a.
        a.Enabled = false;
        a.Enabled = true;
        h.Step(1);
        Assert.Same(a, brain.LiveCamera);
    }

    [Fact]
    public void An_impulse_shakes_the_camera_and_dies_away_leaving_it_where_it_was()
    {
        var pose = new Vector3(0, 9, 5);
        Virtual("play", pose, 1);
        var source = h.Runtime.CreateObject("crate").AddComponent<CameraImpulseSource>();
        h.Step(1);

        source.GenerateImpulse(1f);
        var offsets = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            h.Step(1);
            offsets.Add(Vector3.Distance(pose, Camera.Position));
        }

        // 0.4 s at 60 frames a second: 24 frames of shake, then stillness.
        Assert.True(offsets.Take(6).Max() > 0.03f, string.Join(", ", offsets));
        // Compares the peak of the first 6 frames with the peak of frames 17 to 24, the last third
        // of the shake, so a shake of constant strength fails.
        Assert.True(offsets.Take(6).Max() > 3 * offsets.Skip(16).Take(8).Max(), string.Join(", ", offsets));
        Assert.All(offsets.Skip(24), d => Assert.Equal(0f, d, 1e-5f));
        Assert.Equal(0, brain.ActiveImpulseCount);
        Assert.Equal(Quaternion.Identity, Camera.Rotation);
    }

    [Fact]
    public void The_same_impulses_shake_the_same_way_and_twice_the_force_twice_as_far()
    {
        // Each call builds its own harness and brain, so repeated runs share no state and a
        // difference can only come from the force or from a shake that is not repeatable.
        static List<Vector3> Shake(float force)
        {
            using var h = new Harness();
            var go = h.Runtime.CreateObject("cam");
            var brain = go.AddComponent<CameraBrain>();
            h.Runtime.CreateObject("v").AddComponent<VirtualCamera>();
            h.Step(1);
            brain.AddImpulse(new CameraImpulse(force, new Vector3(0.1f, 0.2f, 0.05f), 1f, 0.4f, 18f));
            var shakes = new List<Vector3>();
            for (int i = 0; i < 20; i++)
            {
                h.Step(1);
                shakes.Add(brain.ShakeOffset);
            }
            return shakes;
        }

        var once = Shake(1f);
        // The lists are compared element by element without tolerance, so the shake must be
        // exactly repeatable.
        Assert.Equal(once, Shake(1f));
        var twice = Shake(2f);
        for (int i = 0; i < once.Count; i++)
            Near(once[i] * 2, twice[i], 1e-5f);
        Assert.True(once.Select(v => v.Length()).Distinct().Count() > 10, "the shake should wobble, not jump once");
    }

    [Fact]
    public void An_impulse_without_a_brain_or_from_a_disabled_source_does_nothing()
    {
        brain.Enabled = false;
        var source = h.Runtime.CreateObject("crate").AddComponent<CameraImpulseSource>();
        source.GenerateImpulse(5f);
        Assert.Equal(0, brain.ActiveImpulseCount);

        // The brain is enabled again first, so that the second zero can only be due to the
        // disabled source. No frame is stepped in between, so the count cannot have dropped
        // because an impulse ran out.
        brain.Enabled = true;
        source.Enabled = false;
        source.GenerateImpulse(5f);
        Assert.Equal(0, brain.ActiveImpulseCount);
    }
}

/*
 * Checks that particles are born, moved and reported in the right coordinate frame, for scene
 * objects as well as for UI objects. Each test builds an object in its own runtime, adds a quiet
 * system through ParticleKit, emits by hand or by moving the emitter, and steps whole frames.
 * Positions are stored in simulation space, so tests that compare in world space first pass them
 * through SimulationToWorld. The UI tests work in canvas units instead.
 */
using System.Numerics;
using Engine.Particles;
using Engine.UI;
using Engine.UI.Drawing;

namespace Engine.Tests.Particles;

public sealed class ParticleSpaceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// objects, and Dispose runs after each.
    /// </summary>
    private readonly EngineRuntime runtime = new();

    public void Dispose() => runtime.Dispose();

    [Theory]
    [InlineData(ParticleSimulationSpace.World)]
    [InlineData(ParticleSimulationSpace.Local)]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_travel_with_it(ParticleSimulationSpace space)
    {
        var go = runtime.CreateObject("fx");
        go.Transform.Position = new Vector3(1, 2, 3);
        var ps = ParticleKit.Quiet(go, p =>
        {
            p.PlayOnEnable = false;
            p.SimulationSpace = space;
        });
        // The particle is born while the emitter is still at (1, 2, 3). Its start speed is zero,
        // so only the later move of the emitter can shift it.
        ps.Emit(1);
        runtime.Frames(1);

        go.Transform.Position = new Vector3(11, 2, 3);
        runtime.Frames(1);

        // Converting to world space lets one assertion serve both cases: the world particle stays
        // at x = 1, the local one follows to x = 11.
        var world = Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld);
        Assert.Equal(space == ParticleSimulationSpace.World ? new Vector3(1, 2, 3) : new Vector3(11, 2, 3), world);
    }

    [Fact]
    public void Local_gravity_pulls_down_in_the_world_whatever_the_emitter_rotation()
    {
        var go = runtime.CreateObject("fx");
        // After this quarter turn the emitter's own down axis points along world +X. Gravity
        // applied without undoing the rotation would show up in X, which the last assertion
        // requires to stay at zero.
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var ps = ParticleKit.Quiet(go, p =>
        {
            p.PlayOnEnable = false;
            p.GravityModifier = 1f;
        });
        ps.Emit(1);
        // Thirty frames are half a second, and free fall covers about 0.5 · 9.81 · 0.25 = 1.23
        // units in that time, just past the limit of 1 below.
        runtime.Frames(30);

        var world = Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld);
        Assert.True(world.Y < -1f);
        Assert.Equal(0f, world.X, 4);
    }

    [Fact]
    public void Trail_mode_lays_particles_evenly_along_the_emitter_path()
    {
        var go = runtime.CreateObject("star");
        var ps = ParticleKit.Quiet(go, p =>
        {
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.RateOverDistance = 4f;
        });
        // Lets the system run once at the origin, so the distance is counted from x = 0.
        runtime.Frames(1);

        // Ten units in three uneven frames, one of them standing still.
        foreach (float x in new[] { 2.5f, 2.5f, 7f, 10f })
        {
            // The moves are 2.5, 0, 4.5 and 3 units, which at 4 particles per unit yield 10, 0, 18
            // and 12 particles.
            go.Transform.Position = new Vector3(x, 0, 0);
            runtime.Frames(1);
        }

        // Sorted because only the spacing matters here, not the order in which the system stores
        // its particles.
        var xs = ParticleKit.Positions(ps).Select(p => p.X).Order().ToArray();
        Assert.Equal(40, xs.Length);
        for (int i = 0; i < xs.Length; i++)
            Assert.Equal(0.25f * (i + 1), xs[i], 3);
    }

    // The flying star's trail: the emitter is a UI object, so it lives in canvas units.
    [Fact]
    public void A_ui_system_emits_where_its_rect_is_drawn_on_the_canvas()
    {
        var canvas = runtime.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = canvas.CreateUIChild("panel");
        panel.RectTransform!.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        panel.RectTransform.Pivot = new Vector2(1, 1);
        panel.RectTransform.AnchoredPosition = new Vector2(-40, -60);
        panel.RectTransform.SizeDelta = new Vector2(300, 120);
        panel.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
        var star = panel.CreateUIChild("star");
        star.RectTransform!.SetAnchors(new Vector2(0.25f, 0.5f), new Vector2(0.25f, 0.5f));
        star.RectTransform.AnchoredPosition = new Vector2(10, -5);
        star.RectTransform.SizeDelta = new Vector2(40, 40);
        star.AddComponent<Image>();
        var ps = ParticleKit.Quiet(star, p =>
        {
            p.PlayOnEnable = false;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        // No frame runs between building the hierarchy and reading the position, so Emit itself
        // has to work from the current rects.
        ps.Emit(1);

        // Where the drawn image's centre lands on a canvas-sized window, read back in canvas units (y up).
        var list = new UiDrawList();
        // Building at the reference resolution keeps one window pixel equal to one canvas unit, so
        // only the Y axis needs converting.
        list.Build(runtime, Canvas.DefaultReferenceResolution);
        // Only the star carries an Image, so exactly one command is expected and its rect is the
        // star's.
        var drawn = Assert.Single(list.Commands).Rect.Center;
        var expected = new Vector2(drawn.X, Canvas.DefaultReferenceResolution.Y - drawn.Y);

        Assert.True(ps.IsUi);
        Assert.Equal(expected.X, ps.Particles[0].Position.X, 3);
        Assert.Equal(expected.Y, ps.Particles[0].Position.Y, 3);
        Assert.Equal(0f, ps.Particles[0].Position.Z);
    }

    [Fact]
    public void Ui_particles_move_in_the_canvas_plane()
    {
        var canvas = runtime.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        var ps = ParticleKit.Quiet(canvas.CreateUIChild("fx"), p =>
        {
            p.PlayOnEnable = false;
            p.StartSpeed = 100f;
            // The shape is a sphere, so positions and directions have to be flattened into the
            // canvas plane.
            p.Shape = new SphereEmission(20f);
        });
        ps.Emit(100);
        runtime.Frames(30);

        var centre = Canvas.DefaultReferenceResolution / 2;
        foreach (var p in ps.Particles)
        {
            Assert.Equal(0f, p.Position.Z);
            // The full speed must remain within the plane. Merely dropping Z from a direction such
            // as (0.6, 0, 0.8) would leave a speed of 60.
            Assert.Equal(100f, new Vector2(p.Velocity.X, p.Velocity.Y).Length(), 2);
            // Particles start 0 to 20 units from the centre and fly straight outwards for half a
            // second at 100, so they end 50 to 70 units away.
            var offset = Vector3.Transform(p.Position, ps.SimulationToWorld) - new Vector3(centre, 0);
            Assert.InRange(offset.Length(), 49.9f, 70.1f);
        }
    }
}

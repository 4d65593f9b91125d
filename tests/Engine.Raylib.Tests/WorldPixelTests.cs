/*
 * Renders scenes in a child process and judges them by named probes, each giving a picture
 * position and the colour found there. GlChild.Run takes a scene name, a PNG path and a frame
 * count, and returns the exit code, the probes and the named values the child reported. Each test
 * checks the exit code first, because the probes mean nothing after a failed run. The child's
 * report is added to the failure messages, since the picture is deleted with its folder.
 * DisplayFact decides whether these tests run at all.
 */
namespace Engine.Raylib.Tests;

/// <summary>A test that needs a window; skipped without a display unless REQUIRE_DISPLAY=1 makes that a failure.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // Leaving Skip unset is what lets the test run, so with REQUIRE_DISPLAY=1 a missing
        // display surfaces as a failing test instead of a quiet skip.
        if (!GlChild.CanRun && Environment.GetEnvironmentVariable("REQUIRE_DISPLAY") != "1")
            Skip = "Needs an X display on x64 (run under xvfb-run), or REQUIRE_DISPLAY=1 to fail instead.";
    }
}

/// <summary>
/// Draws real frames in a child process under the display and checks pixels at the points where
/// the engine's own camera maths puts things, so a mirrored picture, a wrong matrix layout or a
/// missing pass shows up as the wrong colour in the wrong place.
/// </summary>
public sealed class WorldPixelTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "engine-gl-" + Guid.NewGuid().ToString("N"));

    public WorldPixelTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException
        // leaves the folder behind; other exceptions still surface.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public void The_belt_scene_shows_a_dark_hole_a_coloured_belt_and_a_far_end_faded_into_the_background()
    {
        var png = Path.Combine(folder, "look.png");
        var run = GlChild.Run("look", png);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(png), run.ToString());
        var hole = run.Probe("hole");
        // Picture y grows downwards, so the lower third of 960 rows starts at 640. A picture
        // flipped top to bottom would put the hole above that.
        Assert.True(hole.Y > 960 * 2 / 3, $"The hole should sit in the lower third.\n{run}");
        Assert.True(hole.R + hole.G + hole.B < 120, $"The hole should be dark.\n{run}");

        var background = Rgb(LookScene.Background);
        var belt = run.Probe("belt");
        Assert.True(Distance((belt.R, belt.G, belt.B), background) > 80, $"The belt near the camera should not be the background.\n{run}");
        Assert.True(belt.G > belt.R, $"The belt is teal.\n{run}");
        var far = run.Probe("far-belt");
        // Colour distances under 12 count as the same colour and those over 80 as different; the
        // gap leaves room for rounding and shading.
        Assert.True(Distance((far.R, far.G, far.B), background) < 12, $"Past the fade band the belt should be the background colour.\n{run}");

        var figure = run.Probe("figure");
        // Yellow is red and green well above blue; comparing channels instead of exact values
        // keeps the check independent of how brightly the figure is lit.
        Assert.True(figure.R > figure.B + 80 && figure.G > figure.B + 60, $"The yellow figure should be where the camera maths puts it.\n{run}");
        var star = run.Probe("star");
        Assert.True(star.R > 200 && star.G > 140 && star.B < 90, $"The instanced stars should be lit gold.\n{run}");
    }

    [DisplayFact]
    public void The_sky_blends_from_the_background_at_the_horizon_to_its_colour_high_up_behind_the_world()
    {
        var run = GlChild.Run("sky", Path.Combine(folder, "sky.png"), frames: 5);

        Assert.True(run.ExitCode == 0, run.ToString());
        var zenith = run.Probe("zenith");
        Assert.True(Distance((zenith.R, zenith.G, zenith.B), Rgb(GlChild.SkyZenith)) < 12, $"High up the sky should be its own colour.\n{run}");
        var horizon = run.Probe("horizon");
        Assert.True(Distance((horizon.R, horizon.G, horizon.B), Rgb(GlChild.SkyHorizon)) < 12, $"At the horizon the sky should be the background.\n{run}");
        var floor = run.Probe("floor");
        // 102 is 0.4 * 255, the floor's grey. A sky drawn over the world would replace it.
        Assert.True(Math.Abs(floor.R - 102) < 6 && Math.Abs(floor.B - 102) < 6, $"The floor should draw over the sky.\n{run}");
    }

    [DisplayFact]
    public void Each_face_takes_the_sky_or_ground_ambient_and_the_sun_by_its_own_normal()
    {
        var run = GlChild.Run("lit", Path.Combine(folder, "lit.png"), frames: 5);

        Assert.True(run.ExitCode == 0, run.ToString());
        var toSun = GlChild.LitToSun;
        // Ambient by how far the face looks up (0.1 below, 0.3 above), plus the sun's 0.6 by its angle.
        foreach (var (name, normal) in (ReadOnlySpan<(string, System.Numerics.Vector3)>)[("top", System.Numerics.Vector3.UnitY), ("front", System.Numerics.Vector3.UnitZ), ("side", System.Numerics.Vector3.UnitX)])
        {
            // The factor normal.Y * 0.5 + 0.5 maps straight down to 0, sideways to 0.5 and
            // straight up to 1. Before the sun, the top face gets 0.1 + 0.2 = 0.3 and the front
            // and side faces 0.1 + 0.1 = 0.2. Max keeps a face turned from the sun at its ambient
            // light instead of darkening it.
            float light = 0.1f + 0.2f * (normal.Y * 0.5f + 0.5f) + 0.6f * Math.Max(System.Numerics.Vector3.Dot(normal, toSun), 0f);
            int expected = (int)MathF.Round(light * 255f);
            var face = run.Probe(name);
            // Equal channels show that the light adds no tint; the 6 steps of slack cover only the
            // brightness.
            Assert.True(Math.Abs(face.R - expected) <= 6 && face.R == face.G && face.G == face.B, $"The {name} face should be grey {expected}.\n{run}");
        }
    }

    [DisplayFact]
    public void The_fade_is_measured_from_the_centre_it_is_given()
    {
        var run = GlChild.Run("look-far-centre", Path.Combine(folder, "far-centre.png"), frames: 5);

        Assert.True(run.ExitCode == 0, run.ToString());
        var far = run.Probe("far-belt");
        // The belt scene's own test wants this same probe within 12 of the background; with the
        // centre moved, the belt must stand out there.
        Assert.True(Distance((far.R, far.G, far.B), Rgb(LookScene.Background)) > 80, $"Beside the fade's centre the belt should show.\n{run}");
        Assert.True(far.G > far.R, $"The belt is teal.\n{run}");
    }

    [DisplayFact]
    public void Plus_x_is_right_looking_along_plus_z_and_left_looking_back_along_the_belt()
    {
        var sides = GlChild.Run("sides", Path.Combine(folder, "sides.png"), frames: 5);
        Assert.True(sides.ExitCode == 0, sides.ToString());
        var red = sides.Probe("red");
        var blue = sides.Probe("blue");
        // The limits lie 130 px either side of 270, the picture's middle column, so a cube near
        // the centre cannot pass for one on the right.
        Assert.True(red.X > 400 && red.R > 200 && red.B < 60, $"The red cube at +x should be on the right, in red.\n{sides}");
        Assert.True(blue.X < 140 && blue.B > 200 && blue.R < 60, $"The blue ball at −x should be on the left, in blue.\n{sides}");
        var glass = sides.Probe("glass");
        // Half of 255 is about 128. Equal green and blue show that the blend has not picked up a
        // tint.
        Assert.True(Math.Abs(glass.R - 128) < 12 && Math.Abs(glass.G - glass.B) < 4, $"Half-transparent white over black should be middle grey.\n{sides}");
        var rope = sides.Probe("rope");
        Assert.True(rope.G > 200 && rope.R < 60 && rope.B < 60, $"The rope should hang there in its own green, unlit.\n{sides}");

        // The belt camera looks along −z, so the ball at +x is on the left of its picture.
        var look = GlChild.Run("look", Path.Combine(folder, "look.png"), frames: 5);
        Assert.True(look.ExitCode == 0, look.ToString());
        var ball = look.Probe("ball");
        Assert.True(ball.X < 270 && ball.B > ball.R + 80, $"The blue ball at +x should be left of centre, in blue.\n{look}");
    }

    [DisplayFact]
    public void A_busy_belt_is_drawn_in_one_call_per_mesh_and_material_plus_one_for_the_shadows()
    {
        var run = GlChild.Run("busy", Path.Combine(folder, "busy.png"), frames: 20);

        Assert.True(run.ExitCode == 0, run.ToString());
        // A value the child did not report is null, and int.Parse throws on null, so a missing
        // counter fails the test instead of counting as zero.
        int Value(string name) => int.Parse(run.Value(name)!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Value("renderers") > 300, run.ToString());
        // Without any shadows the extra call expected below would not be accounted for.
        Assert.True(Value("shadows") > 0, run.ToString());
        // Pairs are instanced too: no run is drawn item by item.
        Assert.Equal(Value("opaque-runs") + 1, Value("draw-calls"));
        // The equality alone would also hold with one run per renderer; this limit, against more
        // than 300 renderers, proves that they are grouped.
        Assert.InRange(Value("draw-calls"), 1, 30);
    }

    [DisplayFact]
    public void Gpu_copies_of_meshes_the_game_dropped_are_freed()
    {
        var run = GlChild.Run("churn", Path.Combine(folder, "churn.png"), frames: 640);

        Assert.True(run.ExitCode == 0, run.ToString());
        // 640 meshes went through; only those made since the sweep at frame 600 may still be there.
        Assert.InRange(int.Parse(run.Value("uploaded-meshes")!, System.Globalization.CultureInfo.InvariantCulture), 1, 100);
    }

    private static (int R, int G, int B) Rgb(Engine.Rendering.Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    /// <summary>
    /// Straight-line distance in 0 to 255 channel steps; black to white is about 442.
    /// </summary>
    private static double Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}

/*
 * Checks that the fade centre set as a global vector comes back unmirrored from the render
 * settings, as (x, z) on the ground, and with z negated from RenderSpace.
 */
using System.Numerics;
using Engine.Raylib.World;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

public sealed class RenderSpaceFadeTests
{
    [Fact]
    public void The_fade_measures_from_the_centre_the_game_sets_and_reaches_the_shaders_mirrored_like_every_point()
    {
        using var runtime = new EngineRuntime();
        var settings = runtime.RenderSettings;
        Assert.Equal(Vector2.Zero, settings.FadeCenter);
        Assert.Equal(Vector2.Zero, RenderSpace.FadeCenter(settings));

        settings.SetGlobalVector(RenderSettings.FadeCenterName, new Vector4(3, -40, 0, 0));

        Assert.Equal(new Vector4(3, -40, 0, 0), settings.GetGlobalVector("_DarkCenter"));
        Assert.Equal(new Vector2(3, -40), settings.FadeCenter);
        // The shaders' ground distance is taken in raylib's space, where z is mirrored.
        var point = RenderSpace.Point(new Vector3(3, 0, -40));
        // Comparing with a transformed point ties the centre to the mirroring of world points; the
        // literal below pins the numbers, z -40 becoming 40.
        Assert.Equal(new Vector2(point.X, point.Z), RenderSpace.FadeCenter(settings));
        Assert.Equal(new Vector2(3, 40), RenderSpace.FadeCenter(settings));
    }
}

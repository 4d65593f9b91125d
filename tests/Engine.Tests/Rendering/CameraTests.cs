/*
 * Checks how a camera maps world points to pixels with depth, and pixels back to points and rays.
 * xUnit makes a new instance of the class for each test case, so each gets its own harness and
 * runtime, and a changed screen size cannot leak into another case. The tests place a camera with
 * MakeCamera, project points whose pixels are known or random, and compare, with Near allowing for
 * float error.
 */
using System.Numerics;
using CsCheck;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Graphics;

public sealed class CameraTests : IDisposable
{
    private readonly Harness h = new();

    public void Dispose() => h.Dispose();

    private Camera MakeCamera(Vector3 position, Vector3 lookAt, float fov = 90f)
    {
        var go = h.Runtime.CreateObject("Camera");
        go.Transform.Position = position;
        go.Transform.Rotation = CameraMath.LookRotation(lookAt - position);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // On a 540 x 960 screen a 90° camera at the origin looking along +z sees y = ±1 at z = 1 on the
    // top and bottom edges and x = ±0.5625 on the side edges; y is counted down from the top.
    [InlineData(0f, 0f, 1f, 270f, 480f, 1f)]
    [InlineData(0f, 1f, 1f, 270f, 0f, 1f)]
    [InlineData(0f, -2f, 2f, 270f, 960f, 2f)]
    [InlineData(0.5625f, 0f, 1f, 540f, 480f, 1f)]
    [InlineData(-0.28125f, 0.5f, 1f, 135f, 240f, 1f)]
    [InlineData(0f, 0f, -3f, float.NaN, float.NaN, -3f)]
    public void World_points_land_on_the_pixels_of_a_left_handed_view(float x, float y, float z, float px, float py, float depth)
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ);

        var s = camera.WorldToScreenPoint(new Vector3(x, y, z));

        Assert.Equal(depth, s.Z, 1e-4f);
        // NaN marks a point behind the camera: only its negative depth is checked, since no pixel
        // is meaningful there.
        if (!float.IsNaN(px))
        {
            Assert.Equal(px, s.X, 1e-2f);
            Assert.Equal(py, s.Y, 1e-2f);
        }
    }

    [Fact]
    public void Looking_back_along_the_belt_puts_plus_x_on_the_left()
    {
        var camera = MakeCamera(new Vector3(0, 9, 5), new Vector3(0, 0, -12), 50f);

        var plusX = camera.WorldToScreenPoint(new Vector3(3, 0, -12));
        var farther = camera.WorldToScreenPoint(new Vector3(0, 0, -30));
        var nearer = camera.WorldToScreenPoint(new Vector3(0, 0, -2));

        Assert.True(plusX.X < 270, $"+x at {plusX}");
        Assert.Equal(480f, camera.WorldToScreenPoint(new Vector3(0, 0, -12)).Y, 0.01f);
        // Away from the hole is up the screen.
        Assert.True(farther.Y < 480 && nearer.Y > 480, $"{farther} {nearer}");
    }

    [Fact]
    public void Rays_and_screen_to_world_undo_world_to_screen()
    {
        var camera = MakeCamera(new Vector3(1, 9, 5), new Vector3(-2, 0, -12), 50f);
        h.Runtime.ScreenSize = new Vector2(600, 1000);

        // The ranges keep each sample in front of the camera. In the worst corner, (20, 10, -2),
        // the offset dotted with the view direction (-3, -9, -17) is 53, a depth of about 2.7.
        Gen.Select(Gen.Float[-20, 20], Gen.Float[-5, 10], Gen.Float[-60, -2]).Sample((x, y, z) =>
        {
            var world = new Vector3(x, y, z);
            var s = camera.WorldToScreenPoint(world);
            Near(world, camera.ScreenToWorldPoint(s), 1e-2f);
            var ray = camera.ScreenPointToRay(new Vector2(s.X, s.Y));
            Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
            // Projecting onto the ray gives the distance only because the direction has unit
            // length, which is why that is asserted first.
            float along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Near(world, ray.GetPoint(along), 1e-2f);
        });
    }

    [Fact]
    public void A_ray_through_a_pixel_finds_the_ground_point_drawn_there()
    {
        var camera = MakeCamera(new Vector3(0, 9, 5), new Vector3(0, 0, -12), 50f);
        var ground = new Vector3(2, 0, -8);
        var s = camera.WorldToScreenPoint(ground);

        Assert.True(camera.ScreenPointToRay(new Vector2(s.X, s.Y)).IntersectHorizontalPlane(0, out var hit));
        Near(ground, hit);
        // The view tilts down by atan(9/17), about 27.9°, and the top edge lies 25° above its
        // axis. Even this topmost ray still descends, so it cannot reach a plane at height 20 from
        // a camera at height 9.
        Assert.False(camera.ScreenPointToRay(new Vector2(270, 0)).IntersectHorizontalPlane(20, out _));
    }
}

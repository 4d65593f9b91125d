/*
 * Checks the conversions between window pixels, canvas units and a rectangle's own space, and a
 * camera's projection to the window and back. The rectangle tests share a panel whose x scale
 * differs from its y scale, so a conversion that dropped the parent's scale would give visibly
 * wrong numbers. The camera tests share a helper that fixes the window at 540 x 960, which their
 * expected pixels depend on. xUnit makes a new instance for each test case, so each one has its
 * own runtime, disposed of afterwards.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UiSpaceTests : IDisposable
{
    private readonly EngineRuntime runtime = new();

    public void Dispose() => runtime.Dispose();

    /// <summary>A 400 x 200 panel centred on the canvas, scaled 2 x 1 about its lower-left pivot, with a 100 x 100 child at its centre.</summary>
    private (RectTransform Panel, RectTransform Child) Fixture()
    {
        var canvas = runtime.CreateUIObject("canvas");
        canvas.AddComponent<Canvas>();
        var panel = canvas.CreateUIChild("panel").RectTransform!;
        panel.SizeDelta = new Vector2(400, 200);
        // With this pivot the panel's corner, not its middle, sits on the canvas centre, so after
        // scaling it spans (540, 960) to (1340, 1160).
        panel.Pivot = Vector2.Zero;
        panel.LocalScale = new Vector3(2, 1, 1);
        var child = panel.GameObject.CreateUIChild("child").RectTransform!;
        child.SizeDelta = new Vector2(100, 100);
        return (panel, child);
    }

    // Windows: the reference aspect at half size, and a wider one with bars left and right.
    [Theory]
    [InlineData(540, 960, 0.5f, 0f)]
    [InlineData(1000, 960, 0.5f, 230f)]
    public void Screen_points_land_in_a_rectangle_s_own_space_and_on_the_canvas(float width, float height, float scale, float barX)
    {
        runtime.ScreenSize = new Vector2(width, height);
        var (panel, child) = Fixture();
        // The child's centre: panel pivot (540, 960) + 2 x (200, 100) on the canvas.
        var center = new Vector2(barX + 940 * scale, height - 1060 * scale);

        Assert.True(UiSpace.ScreenPointToWorldPointInRectangle(child, center, out var onCanvas));
        // The offset is 20 canvas units right and 10 up, since a negative window y points upwards.
        Assert.True(UiSpace.ScreenPointToLocalPointInRectangle(child, center + new Vector2(20, -10) * scale, out var local));
        Assert.True(UiSpace.ScreenPointToLocalPointInRectangle(panel, center, out var inPanel));

        Assert.Equal(new Vector2(940, 1060), onCanvas);
        Assert.Equal(new Vector2(10, 10), local);  // x is halved by the panel's scale
        Assert.Equal(new Vector2(200, 100), inPanel);
        // On the canvas the child covers x 840 to 1040 and y 1010 to 1110. The pixel rectangle
        // starts at its top edge, so 1110 gives the y: (420, 405, 100, 50) in the narrow window.
        Assert.Equal(new PixelRect(barX + 840 * scale, height - 1110 * scale, 200 * scale, 100 * scale), UiSpace.RectToScreen(child));
        Assert.True(UiSpace.RectangleContainsScreenPoint(child, center));
        // The scaled child reaches 100 units to each side of its centre, so 101 is just outside.
        Assert.False(UiSpace.RectangleContainsScreenPoint(child, center + new Vector2(101 * scale, 0)));
    }

    [Fact]
    public void World_corners_go_round_from_the_lower_left_and_a_canvas_position_can_be_set_through_scaled_parents()
    {
        var (panel, child) = Fixture();
        Span<Vector2> corners = stackalloc Vector2[4];

        // Read before the move below, which would shift the corners.
        child.GetWorldCorners(corners);
        child.SetCanvasPosition(new Vector2(600, 1000));

        Assert.Equal([new(840, 1010), new(840, 1110), new(1040, 1110), new(1040, 1010)], corners.ToArray());
        Assert.Equal(new Vector2(600, 1000), child.GetCanvasPosition());
        // From the panel's corner at (540, 960) the target is (60, 40) away. Undoing the x scale
        // gives (30, 40), and taking off the panel's centre (200, 100), where the child is
        // anchored, leaves (-170, -60).
        Assert.Equal(new Vector2(-170, -60), child.AnchoredPosition);
        Assert.Same(panel.GetCanvas(), child.GetCanvas());
    }

    [Fact]
    public void A_rect_transform_on_no_canvas_has_no_screen_point()
    {
        // Created without a canvas above it, so the conversions have to report failure through
        // their result.
        var loose = runtime.CreateUIObject("loose").RectTransform!;

        Assert.False(UiSpace.ScreenPointToLocalPointInRectangle(loose, Vector2.Zero, out _));
        Assert.False(UiSpace.RectangleContainsScreenPoint(loose, Vector2.Zero));
        Assert.Null(loose.GetCanvas());
    }

    private Camera MakeCamera(Vector3 position, Vector3 eulerAngles, float fov = 60)
    {
        runtime.ScreenSize = new Vector2(540, 960);
        var camera = runtime.CreateObject("camera").AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Transform.LocalPosition = position;
        camera.Transform.LocalEulerAngles = eulerAngles;
        return camera;
    }

    // Camera at the origin looking along +z with a 90 degree vertical view: at depth 10 the window's
    // top edge is y = 10 up and its right edge x = 10 * 540 / 960 to the right.
    [Theory]
    [InlineData(0f, 0f, 10f, 270f, 480f)]
    [InlineData(0f, 10f, 10f, 270f, 0f)]
    [InlineData(0f, -5f, 10f, 270f, 720f)]
    [InlineData(5.625f, 0f, 10f, 540f, 480f)]
    [InlineData(-5.625f, 10f, 10f, 0f, 0f)]
    public void World_points_project_through_the_camera_s_view(float x, float y, float z, float screenX, float screenY)
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 90);

        // At depth z the 90 degree view reaches z units up and down, so y = -5 at depth 10 lies
        // half of the 480 pixel half-height below the middle, at 720. The returned Z is the depth
        // itself.
        var p = camera.WorldToScreenPoint(new Vector3(x, y, z));

        Assert.Equal(screenX, p.X, 0.01f);
        Assert.Equal(screenY, p.Y, 0.01f);
        Assert.Equal(z, p.Z, 0.001f);
    }

    [Fact]
    public void A_turned_and_moved_camera_sees_what_is_in_front_of_it_and_round_trips()
    {
        // Above the world looking straight down (+z of the camera points along world -y).
        var camera = MakeCamera(new Vector3(3, 20, -4), new Vector3(90, 0, 0));

        var below = camera.WorldToScreenPoint(new Vector3(3, 0, -4));
        var right = camera.WorldToScreenPoint(new Vector3(5, 0, -4));
        // Ten units above a camera that looks down is behind it, which shows as a negative depth.
        var behind = camera.WorldToScreenPoint(new Vector3(3, 30, -4));
        var world = new Vector3(4.5f, 2, -1);
        // The round trip works because the screen point carries its depth in Z; the pixel position
        // alone would only fix a ray.
        var back = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world));

        Assert.Equal(new Vector3(270, 480, 20), below, new ToleranceComparer(0.01f));
        Assert.True(right.X > 270);
        Assert.True(behind.Z < 0);
        Assert.Equal(world, back, new ToleranceComparer(1e-3f));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal but would hash differently by value, so a
        /// constant keeps equal items on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/*
 * Checks the tween shortcuts on transforms, UI rects, images and canvas groups by running them in
 * a live EngineRuntime. A test builds its objects, starts the tweens, advances time by hand with
 * StepFrames from TweenKit, then reads the properties back. Time passes only in those steps, so
 * frame count and frame length decide how far a tween has got.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenExtensionsTests
{
    [Fact]
    public void Each_shortcut_drives_its_property_to_the_end_and_is_aimed_at_its_component()
    {
        using var runtime = new EngineRuntime();
        var parent = runtime.CreateObject("parent");
        // The offset parent tells world from local: DoMove aims at world (0, 5, 0), which is local
        // (-10, 5, 0) under a parent at x = 10.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var mover = runtime.CreateObject("mover", parent.Transform);
        var spinner = runtime.CreateObject("spinner");
        var panel = runtime.CreateUIObject("panel");
        var group = panel.AddComponent<CanvasGroup>();
        var fill = panel.AddComponent<Image>();
        var tint = runtime.CreateUIObject("tint").AddComponent<Image>();
        fill.Color = new Color(1f, 0f, 0f);
        var rect = panel.RectTransform!;

        var shortcuts = new (Tween Tween, object Target)[]
        {
            (group.DoFade(0.25f, 0.5f), group),
            (fill.DoFade(0.5f, 0.5f), fill),
            (tint.DoColor(Color.Black, 0.5f), tint),
            (mover.Transform.DoMove(new Vector3(0, 5, 0), 0.5f), mover.Transform),
            (spinner.Transform.DoLocalMove(new Vector3(1, 2, 3), 0.5f), spinner.Transform),
            (spinner.Transform.DoScale(2f, 0.5f), spinner.Transform),
            (spinner.Transform.DoLocalRotate(new Vector3(0, 0, 90), 0.5f), spinner.Transform),
            (rect.DoAnchorPos(new Vector2(3, 4), 0.5f), rect),
        };
        foreach (var (tween, target) in shortcuts)
            Assert.Same(target, tween.Target);

        // 0.25 and 0.5 are exact in binary, so two frames land on the end with no rounding left
        // over.
        runtime.StepFrames(2, 0.25f);

        Assert.All(shortcuts, s => Assert.False(s.Tween.IsActive));
        Assert.Equal(0.25f, group.Alpha);
        // The fade may touch alpha only; the red set above has to survive it.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), fill.Color);
        Assert.Equal(Color.Black, tint.Color);
        Assert.Equal(new Vector3(-10, 5, 0), mover.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), spinner.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f), spinner.Transform.LocalScale);
        // Angles get a tolerance, unlike the exact end values around them.
        Assert.Equal(90f, spinner.Transform.LocalEulerAngles.Z, 1e-3f);
        Assert.Equal(new Vector2(3, 4), rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_punch_swings_around_the_start_scale_and_lands_exactly_on_it(float elasticity, bool swingsBackPast)
    {
        using var runtime = new EngineRuntime();
        var go = runtime.CreateObject("star");
        var start = new Vector3(1.5f);
        go.Transform.LocalScale = start;
        var seen = new List<float>();
        var punch = go.Transform.DoPunchScale(new Vector3(0.5f), 1f, vibrato: 6, elasticity)
            .OnUpdate(() => seen.Add(go.Transform.LocalScale.X));

        // 70 frames are about 1.17 s, enough to outlast the 1 s punch.
        runtime.StepFrames(70, 1f / 60);

        Assert.False(punch.IsActive);
        Assert.Equal(start, go.Transform.LocalScale);
        // The peak must pass 1.7 but not 2, which is the start 1.5 plus the full punch of 0.5.
        Assert.InRange(seen.Max(), 1.7f, 2f);
        // Elasticity 1 has to dip below 1.45, while elasticity 0 must not.
        Assert.Equal(swingsBackPast, seen.Min() < start.X - 0.05f);
        Assert.True(seen.Min() >= start.X - 0.5f);
    }
}

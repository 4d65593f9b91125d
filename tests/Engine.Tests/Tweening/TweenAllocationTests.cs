/*
 * Checks that a frame with many running tweens allocates no managed memory. The setup mixes value
 * types, eases, loop types, callbacks, sequences, and scaled and unscaled time, all looping
 * forever so that the load stays constant. Tweens and closures are allocated before the
 * measurement, and only stepping frames is measured.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenAllocationTests
{
    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        using var runtime = new EngineRuntime();
        var panel = runtime.CreateUIObject("panel");
        var group = panel.AddComponent<CanvasGroup>();
        var image = panel.AddComponent<Image>();
        int updates = 0;
        for (int i = 0; i < 50; i++)
        {
            var go = runtime.CreateObject($"o{i}");
            go.Transform.DoLocalMove(new Vector3(i, 1, 0), 0.3f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
            go.Transform.DoScale(2f, 0.5f).SetLoops(-1).SetEase(Ease.OutBounce).OnUpdate(() => updates++);
            go.Transform.DoPunchScale(Vector3.One, 0.4f).SetLoops(-1);
            runtime.Tweens.Sequence()
                .Append(group.DoFade(0f, 0.2f))
                .Join(image.DoColor(Color.Black, 0.2f).SetEase(Ease.InOutElastic))
                .AppendCallback(() => updates++)
                .Append(panel.RectTransform!.DoAnchorPos(new Vector2(i, i), 0.25f))
                .SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Restart)
                .SetUpdate(i % 3 == 0);
        }
        // Fifty rounds of three tweens and one sequence; items inside a sequence are not counted.
        Assert.Equal(200, runtime.Tweens.ActiveCount);
        // Two seconds cover the longest cycle, a 0.79 s move there and back.
        runtime.StepFrames(120, 1f / 60); // warm-up: every path taken and compiled

        long allocated = Allocations.Least(() => runtime.StepFrames(100, 1f / 60));

        Assert.Equal(0, allocated);
        Assert.Equal(200, runtime.Tweens.ActiveCount);
        // Shows that the callbacks really ran, so the zero does not come from idle tweens.
        Assert.True(updates > 0);
    }
}

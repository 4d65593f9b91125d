/*
 * Tests what BaseBehaviour gives its components: tagged log lines, a cached rectTransform and
 * waiting for a ClipAnimation. Each test builds a GatedRuntime, which its using declaration
 * disposes, and adds small Widget components to objects made there. Logging is observed through a
 * MemorySink installed by Capture. Time moves only when a test calls Step, so the frames of a wait
 * can be counted exactly.
 */
using Engine.Animation;
using Engine.Logging;
using Velmora.Utils;

namespace Vortley.Tests.Core;

[Collection("Game")]
public class BaseComponentsTests
{
    private class Widget : BaseBehaviour;

    private sealed class FancyWidget : Widget;

    /// <summary>
    /// D.Use sets a logger that static calls share, so tests that swap it must not run side by
    /// side. Being in one xUnit collection keeps them in sequence.
    /// </summary>
    private static MemorySink Capture()
    {
        var logger = new Logger();
        var sink = new MemorySink();
        logger.AddSink(sink);
        D.Use(logger);
        return sink;
    }

    [Fact]
    public void Tagged_lines_name_the_most_derived_class_and_carry_the_context()
    {
        var sink = Capture();
        using var gated = new GatedRuntime();
        var rt = gated.Runtime;
        var fancy = rt.CreateUIObject("w").AddComponent<FancyWidget>();

        fancy.Log("hello");
        fancy.LogWarning("careful");
        // A null message leaves the tag followed by an empty text, and does not throw. A null
        // context does throw, as the last assertion shows.
        D.Log(fancy, null);
        D.LogError(new object(), 42);
        D.Log("plain");

        Assert.Equal(
            [
                (LogLevel.Info, "#FancyWidget# hello"),
                (LogLevel.Warning, "#FancyWidget# careful"),
                (LogLevel.Info, "#FancyWidget# "),
                (LogLevel.Error, "#Object# 42"),
                (LogLevel.Info, "plain"),
            ],
            sink.Entries.Select(e => (e.Level, e.Message)));
        Assert.Same(fancy, sink.Entries[0].Context);
        Assert.Throws<ArgumentNullException>(() => D.Log(null!, "x"));
    }

    [Fact]
    public void RectTransform_is_cached_for_UI_objects_and_stays_empty_for_plain_ones()
    {
        using var gated = new GatedRuntime();
        var rt = gated.Runtime;
        var ui = rt.CreateUIObject("ui").AddComponent<Widget>();
        var plain = rt.CreateObject("plain").AddComponent<Widget>();

        Assert.Same(ui.Transform, ui.rectTransform);
        // The second read takes the path where the value has already been looked up. The plain
        // object is read twice as well, because a lookup that found nothing must also stay null.
        Assert.Same(ui.rectTransform, ui.rectTransform);
        Assert.Null(plain.rectTransform);
        Assert.Null(plain.rectTransform);
    }

    [Theory]
    [InlineData(0f, 1)] // not playing: still exactly one frame
    [InlineData(0.1f, 7)] // a 0.1 s clip at 60 fps ends in its 7th frame
    public void WhilePlaying_waits_one_frame_then_until_the_clip_ends(float clipLength, int expectedFrames)
    {
        using var gated = new GatedRuntime();
        var rt = gated.Runtime;
        var host = rt.CreateUIObject("dialog").AddComponent<Widget>();
        var animation = host.AddComponent<ClipAnimation>();
        if (clipLength > 0)
            animation.Play(new AnimationClip("show", clipLength, (_, _) => { }));

        int frames = 0;
        bool done = false;
        host.StartRoutine(Wait());
        // The limit of 100 frames turns a wait that never ends into a failed assertion instead of
        // a hanging test.
        while (!done && frames < 100)
        {
            rt.Step(1f / 60);
            frames++;
        }
        Assert.Equal(expectedFrames, frames);

        System.Collections.IEnumerator Wait()
        {
            // The flag is set only once WhilePlaying has finished, and the loop counts a frame
            // after stepping it, so the frame that ends the wait is included.
            yield return animation.WhilePlaying();
            done = true;
        }
    }
}

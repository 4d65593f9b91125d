/*
 * Checks how sequences lay out tweens, intervals and callbacks on one timeline and play them as a
 * unit. Timeline builds a shared example whose callbacks log their name and the game time; other
 * tests build small sequences and compare box values after a number of frames. Frame lengths are
 * exact binary fractions, so expected values can be worked out by hand. A sequence is put together
 * before its first update; from then on it refuses further items.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// Append places an item at the end, Join beside the item appended last, and Insert at a given
    /// time. So "a" runs 0 to 1 s, "b" 0 to 0.5, "d" 0.25 to 0.75, the interval 1 to 1.5, the
    /// callback fires at 1.5 and "c" runs 1.5 to 2.5.
    /// </summary>
    private static Sequence Timeline(EngineRuntime runtime, List<string> log, Box[] boxes)
    {
        void Mark(string name) => log.Add($"{name}@{runtime.Clock.Time}");
        return runtime.Tweens.Sequence()
            .Append(runtime.Move(boxes[0], 1f, 1f).OnComplete(() => Mark("a")))
            .Join(runtime.Move(boxes[1], 1f, 0.5f).OnComplete(() => Mark("b")))
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("callback"))
            .Append(runtime.Move(boxes[2], 1f, 1f).OnComplete(() => Mark("c")))
            .Insert(0.25f, runtime.Move(boxes[3], 1f, 0.5f).OnComplete(() => Mark("d")))
            .InsertCallback(0.75f, () => Mark("inserted"))
            .OnComplete(() => Mark("sequence"));
    }

    private static Box[] Boxes(int n) => [.. Enumerable.Range(0, n).Select(_ => new Box())];

    [Fact]
    public void Items_play_at_their_places_on_the_timeline_and_the_sequence_ends_with_the_last()
    {
        using var runtime = new EngineRuntime();
        var log = new List<string>();
        var boxes = Boxes(4);
        var seq = Timeline(runtime, log, boxes);

        Assert.Equal(2.5f, seq.Duration);
        // The sequence counts as one active tween; its items are not counted beside it.
        Assert.Equal(1, runtime.Tweens.ActiveCount);

        runtime.StepFrames(5, 0.25f); // 1.25 s: in the interval
        Assert.Equal([1f, 1f, 0f, 1f], boxes.Select(b => b.Value));
        // No writes at all, not merely an unchanged value: an item must leave its target alone
        // until its turn comes.
        Assert.Equal(0, boxes[2].Writes);

        runtime.StepFrames(5, 0.25f);
        Assert.Equal(["b@0.5", "d@0.75", "inserted@0.75", "a@1", "callback@1.5", "c@2.5", "sequence@2.5"], log);
        Assert.False(seq.IsActive);
        Assert.Equal(0, runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Completing_a_sequence_runs_the_rest_of_its_timeline_at_once()
    {
        using var runtime = new EngineRuntime();
        var log = new List<string>();
        var boxes = Boxes(4);
        var seq = Timeline(runtime, log, boxes);
        runtime.Step(0.25f);

        seq.Complete();

        Assert.Equal([1f, 1f, 1f, 1f], boxes.Select(b => b.Value));
        // The clock stands still during Complete, so every entry carries 0.25. The items finish in
        // the order of their places on the timeline, so "a" comes before "b" here, although "b"
        // ends first in normal play.
        Assert.Equal(["a@0.25", "b@0.25", "d@0.25", "inserted@0.25", "callback@0.25", "c@0.25", "sequence@0.25"], log);
    }

    [Fact]
    public void A_later_item_starts_from_the_value_the_earlier_one_left()
    {
        using var runtime = new EngineRuntime();
        var box = new Box(0f);
        runtime.Tweens.Sequence()
            .Append(runtime.Move(box, 10f, 1f))
            .Append(runtime.Move(box, 4f, 1f));

        runtime.StepFrames(6, 0.25f);

        // At 1.5 s the second move is half-way from 10 to 4, which is 7. Had it read its start
        // when it was created, it would be half-way from 0 to 4, at 2.
        Assert.Equal(7f, box.Value, 1e-5f);
    }

    // Two moves of one value, 0 → 10 then → 4, a second each, with a callback half-way through the
    // first. Frames of 5/16 s land off the pass boundaries.
    [Theory]
    [InlineData(LoopType.Restart, 1.875f, 7.375f, 4f)]
    [InlineData(LoopType.Yoyo, 5.125f, 5.625f, 0f)]
    public void A_looping_sequence_rewinds_or_plays_back_through_its_items(LoopType type, float after7, float after11, float final)
    {
        const float frame = 0.3125f;
        using var runtime = new EngineRuntime();
        var box = new Box(0f);
        int midpoint = 0;
        int completions = 0;
        var seq = runtime.Tweens.Sequence()
            .Append(runtime.Move(box, 10f, 1f))
            .Append(runtime.Move(box, 4f, 1f))
            .InsertCallback(0.5f, () => midpoint++)
            .SetLoops(2, type)
            .OnComplete(() => completions++);

        // Seven frames are 2.1875 s, 0.1875 s into the second pass of 2 s. Restart is then at
        // 1.875 on the way to 10; Yoyo stands at 1.8125 s on the timeline, 10 - 6 * 0.8125 =
        // 5.125. Eleven frames are 3.4375 s, giving 7.375 at 1.4375 s for Restart and 5.625 at
        // 0.5625 s for Yoyo.
        runtime.StepFrames(7, frame);
        Assert.Equal(after7, box.Value, 1e-5f);
        runtime.StepFrames(4, frame);
        Assert.Equal(after11, box.Value, 1e-5f);
        runtime.StepFrames(2, frame);

        Assert.Equal(final, box.Value);
        // The callback fires once in each pass, including the backward one of Yoyo, while
        // completion is reported once for the whole sequence.
        Assert.Equal(2, midpoint);
        Assert.Equal(1, completions);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_nested_sequence_plays_all_its_loops_before_the_next_item()
    {
        using var runtime = new EngineRuntime();
        var a = new Box();
        var b = new Box();
        var inner = runtime.Tweens.Sequence().Append(runtime.Move(a, 1f, 0.5f)).SetLoops(2);
        var outer = runtime.Tweens.Sequence().Append(inner).Append(runtime.Move(b, 1f, 0.5f));

        // Two loops of 0.5 s take up 1 s of the outer timeline, and the last move adds 0.5 s. At
        // 0.75 s the inner sequence is therefore half-way through its second loop.
        Assert.Equal(1.5f, outer.Duration);
        runtime.StepFrames(3, 0.25f);
        Assert.Equal(0.5f, a.Value, 1e-5f);
        Assert.Equal(0, b.Writes);

        runtime.StepFrames(3, 0.25f);
        Assert.Equal((1f, 1f), (a.Value, b.Value));
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void A_delayed_unscaled_sequence_plays_while_paused_and_stops_by_its_target()
    {
        using var runtime = new EngineRuntime();
        var owner = new object();
        var box = new Box();
        int kills = 0;
        var child = runtime.Move(box, 1f, 1f).OnKill(() => kills++);
        var seq = runtime.Tweens.Sequence().Append(child).SetDelay(0.5f).SetUpdate(true).SetTarget(owner);
        runtime.Clock.TimeScale = 0f;

        // These two frames use up the delay exactly, so the box is still at its start; the third
        // is the first to move it. With the time scale at 0, unscaled time alone drives this.
        runtime.StepFrames(2, 0.25f);
        Assert.Equal(0f, box.Value);
        runtime.Step(0.25f);
        Assert.Equal(0.25f, box.Value, 1e-5f);

        Assert.Equal(1, runtime.Tweens.Kill(owner));
        runtime.Step(0.25f);
        Assert.Equal(0.25f, box.Value, 1e-5f);
        Assert.False(seq.IsActive);
        Assert.False(child.IsActive);
        // Killing the sequence through its target also ends its child, whose own kill callback
        // fires exactly once.
        Assert.Equal(1, kills);
    }

    [Fact]
    public void A_sequence_refuses_items_it_cannot_lay_out()
    {
        using var runtime = new EngineRuntime();
        var box = new Box();
        var seq = runtime.Tweens.Sequence();
        var member = runtime.Move(box, 1f, 1f);
        seq.Append(member);

        // An unsuitable item raises ArgumentException: one that already belongs to a sequence,
        // loops forever and so has no length, is the sequence itself, or is already running. A
        // member's delay is locked because its place on the timeline is set.
        Assert.Throws<ArgumentException>(() => runtime.Tweens.Sequence().Append(member));
        Assert.Throws<InvalidOperationException>(() => member.SetDelay(1f));
        Assert.Throws<ArgumentException>(() => seq.Append(runtime.Move(box, 1f, 1f).SetLoops(-1)));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));

        var running = runtime.Move(box, 1f, 1f);
        // This step starts both the loose tween and the sequence, which is why the same Append
        // that worked above now fails with InvalidOperationException.
        runtime.Step(0.25f);
        Assert.Throws<ArgumentException>(() => runtime.Tweens.Sequence().Append(running));
        Assert.Throws<InvalidOperationException>(() => seq.Append(runtime.Move(box, 1f, 1f)));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }
}

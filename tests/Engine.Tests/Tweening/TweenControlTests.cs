/*
 * Checks how running tweens are stopped, completed, paused or removed, by handle, by target or all
 * at once, and what happens when callbacks or destroyed targets interfere. Each test starts tweens
 * on a runtime, steps quarter-second frames, acts, and steps again to show that nothing more is
 * written. Tweens update in the order they were created, which the tests on callbacks rely on.
 * Where errors or silence matter, TweenKit supplies a runtime with a readable log.
 */
using Engine.Logging;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenControlTests
{
    [Theory]
    [InlineData(false, 2.5f, "kill")]
    [InlineData(true, 10f, "complete,kill")]
    public void Kill_stops_where_the_tween_is_or_jumps_to_the_end_first(bool complete, float expected, string callbacks)
    {
        using var runtime = new EngineRuntime();
        var box = new Box(0f);
        var fired = new List<string>();
        var tween = runtime.Move(box, 10f, 1f)
            .OnComplete(() => fired.Add("complete"))
            .OnKill(() => fired.Add("kill"));
        runtime.Step(0.25f);

        tween.Kill(complete);
        // The second call must do nothing: each callback appears once in the list, with "complete"
        // before "kill".
        tween.Kill(complete);
        runtime.Step(0.25f);

        Assert.Equal(expected, box.Value, 1e-5f);
        Assert.Equal(callbacks, string.Join(",", fired));
        Assert.False(tween.IsActive);
        Assert.Equal(0, runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Completing_a_tween_that_has_not_run_yet_still_reads_its_start_and_ends_on_the_last_pass()
    {
        using var runtime = new EngineRuntime();
        var box = new Box(3f);
        var yoyo = runtime.Move(box, 10f, 1f).SetDelay(5f).SetLoops(2, LoopType.Yoyo);

        yoyo.Complete();

        // The start is normally read once the delay is over, so Complete has to read it here. The
        // second Yoyo pass ends back at the start, 3, and the single write shows that the tween
        // jumps there without visiting 10.
        Assert.Equal(3f, yoyo.StartValue);
        Assert.Equal(3f, box.Value);
        Assert.Equal(1, box.Writes);
    }

    [Fact]
    public void Pause_holds_a_tween_and_play_carries_on_from_there()
    {
        using var runtime = new EngineRuntime();
        var box = new Box(0f);
        var tween = runtime.Move(box, 1f, 1f);
        runtime.Step(0.25f);

        tween.Pause();
        Assert.False(tween.IsPlaying);
        runtime.StepFrames(3, 0.25f);
        Assert.Equal(0.25f, box.Value, 1e-5f);

        tween.Play();
        // Time spent paused is not made up: the value goes from 0.25 to 0.5, not on to the end.
        runtime.Step(0.25f);
        Assert.Equal(0.5f, box.Value, 1e-5f);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens_including_ones_inside_sequences()
    {
        using var runtime = new EngineRuntime();
        var a = new object();
        var b = new object();
        var boxes = new[] { new Box(), new Box(), new Box(), new Box() };
        runtime.Move(boxes[0], 1f, 1f).SetTarget(a);
        runtime.Move(boxes[1], 1f, 1f).SetTarget(b);
        var seq = runtime.Tweens.Sequence()
            .Append(runtime.Move(boxes[2], 1f, 1f).SetTarget(a))
            .Join(runtime.Move(boxes[3], 1f, 1f));
        runtime.Step(0.25f);

        Assert.True(runtime.Tweens.IsTweening(a));
        // Two tweens match: the loose one and the item within the sequence. The sequence itself
        // has another item and plays on, so boxes 1 and 3 reach 0.5 while the killed ones stay at
        // 0.25.
        Assert.Equal(2, runtime.Tweens.Kill(a));
        runtime.Step(0.25f);

        Assert.False(runtime.Tweens.IsTweening(a));
        Assert.Equal([0.25f, 0.5f, 0.25f, 0.5f], boxes.Select(x => x.Value));
        Assert.True(seq.IsActive);
        Assert.Equal(2, runtime.Tweens.ActiveCount);
        Assert.Equal(0, runtime.Tweens.Kill(a));
    }

    [Fact]
    public void KillAll_can_complete_everything_at_once()
    {
        using var runtime = new EngineRuntime();
        var boxes = new[] { new Box(), new Box() };
        runtime.Move(boxes[0], 1f, 1f);
        runtime.Tweens.Sequence().Append(runtime.Move(boxes[1], 2f, 1f));

        // The sequence and its item count as one, which makes two with the loose tween.
        Assert.Equal(2, runtime.Tweens.KillAll(complete: true));

        Assert.Equal([1f, 2f], boxes.Select(x => x.Value));
        Assert.Equal(0, runtime.Tweens.ActiveCount);
    }

    /// <summary>
    /// Ways a target can vanish: the object holding the targeted component, that component alone,
    /// or the object whose transform is being moved.
    /// </summary>
    public enum Doomed { Object, Component, TransformsObject }

    [Theory]
    [InlineData(Doomed.Object)]
    [InlineData(Doomed.Component)]
    [InlineData(Doomed.TransformsObject)]
    public void A_tween_whose_target_was_destroyed_is_killed_without_writing_to_it(Doomed what)
    {
        using var runtime = TweenKit.LoggedRuntime(out var log);
        var go = runtime.CreateUIObject("panel");
        var group = go.AddComponent<CanvasGroup>();
        bool completed = false;
        bool killed = false;
        Tween tween = what == Doomed.TransformsObject
            ? go.Transform.DoLocalMove(new(100, 0, 0), 1f)
            : group.DoFade(0f, 1f);
        tween.OnComplete(() => completed = true).OnKill(() => killed = true);
        runtime.Step(0.25f);

        // Destruction lands at the end of the frame's update work, after the tween phase.
        if (what == Doomed.Component)
            runtime.Destroy(group);
        else
            runtime.Destroy(go);
        runtime.Step(0.25f);
        // Read after the frame of the destruction, because the tween may still write once in that
        // frame. From here on the values must not change.
        var alpha = group.Alpha;
        var position = go.Transform.LocalPosition;
        // These frames bring the total to 1 s, the tween's full length, so a survivor would have
        // completed and set the flag.
        runtime.StepFrames(2, 0.25f);

        Assert.False(tween.IsActive);
        Assert.Equal(alpha, group.Alpha);
        Assert.Equal(position, go.Transform.LocalPosition);
        Assert.False(completed);
        Assert.True(killed);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_kills_only_its_own_tween()
    {
        using var runtime = TweenKit.LoggedRuntime(out var log);
        var bad = new Box();
        var good = new Box();
        var faulty = runtime.Move(bad, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        var badSetter = runtime.Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        var healthy = runtime.Move(good, 1f, 1f);

        runtime.StepFrames(2, 0.25f);

        Assert.False(faulty.IsActive);
        Assert.False(badSetter.IsActive);
        Assert.True(healthy.IsActive);
        Assert.Equal(0.5f, good.Value, 1e-5f);
        var errors = log.Messages(LogLevel.Error).ToList();
        // Two frames ran but there is one error per faulty tween, since each is killed at its
        // first exception and does not throw again.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, m => m.Contains("boom"));
        Assert.Contains(errors, m => m.Contains("setter"));
    }

    [Fact]
    public void Callbacks_may_kill_other_tweens_and_start_new_ones_during_the_update()
    {
        using var runtime = new EngineRuntime();
        var early = new Box();
        var late = new Box();
        var spawned = new Box();
        // Declared ahead because the callback below captures the variable before the tween is
        // created; it is assigned before the first step runs the callback.
        ValueTween<float>? lateTween = null;
        ValueTween<float>? child = null;
        var earlyTween = runtime.Move(early, 1f, 1f);
        runtime.Move(new Box(), 1f, 0.25f).OnComplete(() =>
        {
            earlyTween.Kill();      // already moved this frame
            lateTween!.Kill();      // not yet moved this frame
            child = runtime.Move(spawned, 1f, 1f);
        });
        lateTween = runtime.Move(late, 1f, 1f);

        runtime.Step(0.25f);
        Assert.Equal(0.25f, early.Value, 1e-5f);
        Assert.Equal(0, late.Writes);
        Assert.NotNull(child);
        Assert.Equal(0, spawned.Writes); // starts on the next update
        // Four tweens have existed and one is left: the first and the last were killed, the middle
        // one completed, and the new one waits for its first update.
        Assert.Equal(1, runtime.Tweens.ActiveCount);

        runtime.Step(0.25f);
        Assert.Equal(0.25f, spawned.Value, 1e-5f);
        Assert.Equal(0.25f, early.Value, 1e-5f);
    }

    [Fact]
    public void A_tween_can_complete_or_kill_itself_from_its_own_update()
    {
        using var runtime = new EngineRuntime();
        var box = new Box();
        int completions = 0;
        // Declared separately so that the tween's own callback can refer to it.
        ValueTween<float>? self = null;
        self = runtime.Move(box, 8f, 1f)
            .OnUpdate(() => { if (box.Value > 1f) self!.Complete(); })
            .OnComplete(() => completions++);
        var other = new Box();
        var sweeper = runtime.Move(other, 1f, 1f).OnUpdate(() => runtime.Tweens.KillAll());

        // In the first frame the box reaches 2, which passes the check and completes the tween at
        // 8. The sweeper updates after it and kills everything, itself included, so its box is
        // written once and the other two frames change nothing.
        runtime.StepFrames(3, 0.25f);

        Assert.Equal(8f, box.Value);
        Assert.Equal(1, completions);
        Assert.False(self.IsActive);
        Assert.False(sweeper.IsActive);
        Assert.Equal(1, other.Writes);
        Assert.Equal(0, runtime.Tweens.ActiveCount);
    }
}

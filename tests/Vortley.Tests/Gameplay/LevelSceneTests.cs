/*
 * Plays a built level scene and checks its stars, look, ambient sound, belt, floor and teardown.
 * LevelRun.Start builds the scene, after an optional edit of the level's definition; each test
 * then moves the run on through controller calls or collected stars and steps time to watch fades
 * and speed ramps. Many checks come in pairs, one part-way through a ramp and one past its end, so
 * changing a level's timing can move them.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Physics;
using Velmora.Vortley;

namespace Vortley.Tests.Gameplay;

[Collection("Game")]
public class LevelSceneTests
{
    /// <summary>
    /// The points lie more than a unit apart, so a star's position matches at most one of them
    /// within the tolerance of a thousandth.
    /// </summary>
    private static readonly Vector3[] ThreePoints = [new(0, 1.1f, -7), new(1.2f, 1.1f, -8), new(-1.2f, 1.1f, -8)];

    /// <summary>
    /// Edits the definition in place. Five stars over three points force the list to be gone
    /// through again from its start.
    /// </summary>
    private static void FiveOfThree(LevelDef def)
    {
        def.Score = 5;
        def.Points.points.Clear();
        foreach (var p in ThreePoints)
            def.Points.points.Add(new Points.Point { position = p, scale = 1, template = PropTemplates.StarRope });
    }

    /// <summary>The listed point a star stands for: a star on a rope hangs from 10 units above it.</summary>
    private static Vector3 PointOf(ObstaclePoint star) => star.Transform.Position - new Vector3(0, ObstaclePoint.RopeLength, 0);

    [Fact]
    public void Stars_come_out_from_the_start_of_the_run_in_list_order_and_stop_at_the_score()
    {
        using var run = LevelRun.Start(FiveOfThree);
        run.Controller.GameIntroStarted();
        run.Controller.GameIntroEnded();
        // No star is out even after the intro; the first one comes with GameStart.
        Assert.Null(run.Star);

        run.Controller.GameStart();
        int landed = 0;
        run.Model.ResPoints.OnChanged.AddListener(_ => landed++);
        var placed = new List<int>();
        ObstaclePoint? last = null;
        // Ends when no star is out. The cap of 10 keeps the loop finite if stars went on coming
        // past the score.
        while (run.Star is { } star && placed.Count < 10)
        {
            // A star away from the listed points gives -1, which then shows up in the compared
            // list.
            placed.Add(Array.FindIndex(ThreePoints, p => Vector3.Distance(p, PointOf(star)) < 1e-3f));
            last = star;
            // Taken before the collect, so the wait below ends on this star's landing and not on
            // an earlier one.
            int before = landed;
            run.Game.CollectPoint(false);
            // The next star comes out when the flying one reaches the counter.
            Assert.Same(star, run.Star);
            Assert.True(run.Harness.StepUntil(() => landed > before, 5), "the flying star never landed");
        }

        Assert.Equal([0, 1, 2, 0, 1], placed);
        // The completing star lands: the one still out goes back to its pool and none follows.
        Assert.True(last!.IsPooled);
        Assert.Equal(0, run.Game.Points.Count);
        Assert.Equal(5, run.Model.ResPoints.AmountInt);
        Assert.Equal(GameState.OUTRO, run.Model.State);
        Assert.Equal(GameEndResult.WIN, run.Controller.EndResult);
    }

    [Fact]
    public void Collect_all_with_two_of_five_fills_the_counter_silently_and_wins_with_one_more_star()
    {
        using var run = LevelRun.Start(FiveOfThree);
        run.Run();
        run.Game.CollectPoint(false);
        run.Game.CollectPoint(false);
        // Lets both stars land before the listener is attached, so that it hears only what
        // collecting all does.
        run.Step(3);
        Assert.Equal(2, run.Model.ResPoints.AmountInt);
        var heard = new List<int>();
        run.Model.ResPoints.OnChanged.AddListener(r => heard.Add(r.AmountInt));

        // Passing true decides the win at once, yet the counter's listeners hear nothing until the
        // flying star lands.
        run.Game.CollectPoint(true);
        Assert.Empty(heard);
        Assert.Equal(GameState.OUTRO, run.Model.State);
        Assert.Equal(GameEndResult.WIN, run.Controller.EndResult);
        Assert.True(run.Harness.StepUntil(() => heard.Count > 0, 3), "the flying star never landed");
        run.Step(0.5f);

        // One announcement with the full 5, not 3, 4 and 5 in turn. The extra half second before
        // it would let a second one show.
        Assert.Equal([5], heard);
        Assert.Null(run.Star);
    }

    [Fact]
    public void The_run_sets_the_levels_look_and_fades_its_ambient_sound_in_and_out()
    {
        using var run = LevelRun.Start();
        var settings = run.Harness.Runtime.RenderSettings;
        var theme = LevelThemes.Candy;
        Assert.Equal(theme.Back, settings.GetGlobalColor("_DarkColor"));
        Assert.Equal(new Vector4(theme.Transition.min, theme.Transition.max, 0, 0), settings.GetGlobalVector("_DarkTransition"));
        // Measured from the hole.
        Assert.True(settings.HasGlobal("_DarkCenter"));
        Assert.Equal(Vector2.Zero, settings.FadeCenter);
        Assert.Equal(theme.Back, run.Controller.Camera.BackgroundColor);
        var ambient = run.Game.GetComponent<AudioSource>()!;
        Assert.Equal(0, ambient.Volume);

        run.Run();
        // Part-way through the fade in, which must be complete by 2.1 s.
        run.Step(1);
        Assert.True(ambient.IsPlaying);
        Assert.InRange(ambient.Volume, 0.1f, 0.99f);
        run.Step(1.1f);
        Assert.Equal(1, ambient.Volume);

        run.Controller.GameOutroStarted(GameEndResult.LOSE);
        // The fade out is shorter: still playing at 0.3 s, silent and stopped at 0.6 s.
        run.Step(0.3f);
        Assert.True(ambient.IsPlaying);
        run.Step(0.3f);
        Assert.Equal(0, ambient.Volume);
        Assert.False(ambient.IsPlaying);
    }

    [Theory]
    [InlineData(GameEndResult.WIN, 0f, false)]
    [InlineData(GameEndResult.LOSE, 0.7f, true)]
    public void The_outro_stops_the_belt_at_once_on_a_win_and_leaves_it_running_with_the_end_camera_on_a_loss(GameEndResult result, float speedInOutro, bool endCamera)
    {
        using var run = LevelRun.Start(d => d.Speed = 0.7f);
        var camEnd = run.Controller.CamEnd!;
        Assert.Equal(0, run.Belt.Speed);

        run.Run();
        // The belt speeds up gradually: between standstill and 0.7 here, and at exactly 0.7 by
        // 1.55 s.
        run.Step(0.75f);
        Assert.InRange(run.Belt.Speed, 0.1f, 0.69f);
        run.Step(0.8f);
        Assert.Equal(0.7f, run.Belt.Speed);

        // A win is reached by filling the counter, a loss by entering the outro directly. Both
        // must leave the matching EndResult.
        if (result == GameEndResult.WIN)
            run.Game.CollectPoint(true);
        else
            run.Controller.GameOutroStarted(GameEndResult.LOSE);
        Assert.Equal(result, run.Controller.EndResult);
        run.Step(0.1f + GameHarness.Frame);
        Assert.Equal(speedInOutro, run.Belt.Speed);
        // The second look shows that the speed holds: a stopped belt does not start again, and a
        // running one does not slow down during the outro.
        run.Step(1f);
        Assert.Equal(speedInOutro, run.Belt.Speed);
        Assert.Equal(endCamera, camEnd.Enabled);
    }

    [Fact]
    public void Once_a_lost_run_has_ended_the_belt_runs_down_over_the_levels_speed_time()
    {
        using var run = LevelRun.Start(d => (d.Speed, d.SpeedTime) = (0.7f, 1.5f));
        run.Run();
        run.Step(2);
        run.Controller.GameOutroStarted(GameEndResult.LOSE);
        run.Step(1);

        // The outro of a loss leaves the belt at full speed, so the run-down starts here, with
        // ENDED. At 0.75 s it is half-way through its 1.5 s, and at 1.55 s it is over.
        run.Controller.GameEnded(GameEndResult.NONE);
        Assert.Equal(GameState.ENDED, run.Model.State);
        run.Step(0.75f);
        Assert.InRange(run.Belt.Speed, 0.01f, 0.6f);
        run.Step(0.8f);
        Assert.Equal(0, run.Belt.Speed);
    }

    [Fact]
    public void The_floor_is_solid_up_to_the_holes_rim_and_open_inside_it()
    {
        using var run = LevelRun.Start();
        var physics = run.Harness.Runtime.Physics;
        for (int k = 0; k < 16; k++)
        {
            // Sixteen directions, each half a step off, so the first is at 11.25 degrees and none
            // runs along an axis.
            float angle = MathF.Tau * (k + 0.5f) / 16;
            var direction = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            // Casts from one unit above the floor down to two below it, against the floor layer
            // only. A hit counts only at height 0 and on an object tagged Floor, so a surface
            // deeper in the hole would not pass as floor.
            bool Solid(float radius) => physics.Raycast(direction * radius + Vector3.UnitY, -Vector3.UnitY, 3, 1 << GameLayers.Floor, out var hit)
                && MathF.Abs(hit.Point.Y) < 1e-3f && hit.Collider.GameObject.CompareTag("Floor");

            Assert.True(Solid(LevelTemplates.HoleRadius + 0.3f), $"floor beside the rim at {angle}");
            Assert.True(Solid(9f), $"floor further out at {angle}");
            Assert.False(Solid(LevelTemplates.HoleRadius - 0.1f), $"hole at {angle}");
        }
    }

    [Fact]
    public void Tearing_the_level_down_returns_its_stars_and_props_and_stops_the_belt()
    {
        // With a speed time of 3 s the belt is still speeding up when the level is torn down after
        // about a second, so there is a running tween to cancel.
        using var run = LevelRun.Start(d => (d.ObstaclePrepopulate, d.SpeedTime) = (4, 3f));
        run.Run();
        run.Step(1);
        // Star and props are fetched before the teardown, because the trackers they are read from
        // are empty afterwards.
        var star = run.Star!;
        var props = run.Props;
        Assert.Equal(4, props.Count);
        Assert.True(run.Belt.Speed > 0);

        run.Game.Destroy();

        Assert.True(star.IsPooled);
        Assert.All(props, p => Assert.True(p.IsPooled));
        Assert.Equal(0, run.Spawner.tracker.Count);
        Assert.Equal(0, run.Game.Points.Count);
        Assert.True(run.Game.IsPooled);
        Assert.Equal(0, run.Belt.Speed);
        // A speed of 0 alone would not show that the ramp was cancelled; a tween still alive could
        // go on changing the belt.
        Assert.False(run.Harness.Runtime.Tweens.IsTweening(run.Belt.Transform));
    }
}

/*
 * Checks how the belt's speed changes over time and how its texture follows, with a fresh LevelRun
 * in each test. SetSpeed takes a target and a duration, where 0 applies at once, and Step advances
 * the run.
 */
namespace Vortley.Tests.Gameplay;

[Collection("Game")]
public class BeltTests
{
    [Fact]
    public void A_change_at_once_stops_a_running_change()
    {
        using var run = LevelRun.Start();
        run.Belt.SetSpeed(2, 1);
        run.Step(0.5f);

        run.Belt.SetSpeed(5, 0);
        Assert.Equal(5, run.Belt.Speed);
        // Runs past the end of the first one-second change, which would pull the speed towards 2
        // if it were still active.
        run.Step(1);
        Assert.Equal(5, run.Belt.Speed);
    }

    [Fact]
    public void A_second_change_starts_from_the_speed_reached_so_far()
    {
        using var run = LevelRun.Start();
        run.Belt.SetSpeed(2, 1);
        run.Step(0.5f);
        float reached = run.Belt.Speed;
        Assert.InRange(reached, 0.5f, 1.9f);

        run.Belt.SetSpeed(0, 1);
        // After a single frame the speed must be within 0.1 of the reached value, which rules out
        // a restart from 2 or a jump to 0.
        run.Harness.Step();
        Assert.InRange(run.Belt.Speed, reached - 0.1f, reached);
        run.Step(1);
        Assert.Equal(0, run.Belt.Speed);
    }

    [Theory]
    [InlineData(true, 1.2f, 0f)] // paused: the texture stands
    [InlineData(false, 0f, 0f)] // standing belt
    [InlineData(false, 1.2f, 1.2f)] // the pattern moves as far as the belt carries
    public void The_pattern_moves_with_the_belt_unless_the_run_is_paused(bool paused, float speed, float metres)
    {
        using var run = LevelRun.Start();
        run.Model.SetPaused(paused);
        var material = run.Belt.renderer!.Material!;
        float before = material.Offset.Y;
        run.Belt.Speed = speed;

        run.Step(1);

        // Offset divided by tiling is the share of the belt's length that was scrolled, and the
        // length turns it into metres: an offset change of 1 at tiling 10 on a 30 m belt is 3 m.
        float moved = (material.Offset.Y - before) / material.Tiling.Y * run.Belt.length;
        Assert.Equal(metres, moved, 2);
        Assert.Equal(run.Belt.TextureOffset, material.Offset.Y);
    }
}

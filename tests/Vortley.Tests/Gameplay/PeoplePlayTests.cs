using System.Numerics;
using Engine.Input;
using Velmora.Utils;
using Velmora.Vortley;
using Xunit.Abstractions;

namespace Vortley.Tests.Gameplay;

using RagdollState = RagdollHelper.RagdollState;

/// <summary>A level with people on its belt, played through the pointer: a person is walked into, gets up and rides into the hole.</summary>
[Collection("Game")]
public class PeoplePlayTests(ITestOutputHelper output)
{
    private const float Frame = GameHarness.Frame;

    [Fact]
    public void A_bumped_person_goes_limp_gets_up_where_it_lay_about_two_and_a_half_seconds_later_and_falls_into_the_hole()
    {
        // One person, placed by the spawner; no more come, and no star count can end the run early.
        using var run = LevelRun.Start(d =>
        {
            (d.Speed, d.SpeedTime) = (1f, 0);
            d.Score = 99;
            d.ObstaclePrepopulate = 1;
            d.ObstacleRate = new Velmora.Utils.Range(0);
            d.Obstacles = new WeightedList { items = [new() { id = "stroller", weight = 1 }, new() { id = "tourist", weight = 1 }] };
        });
        var person = Assert.Single(run.Spawner.tracker.Items!.OfType<ObstaclePerson>());
        var input = new ScriptedInput();
        var player = new ScriptedPlayer(run.Harness.Runtime, input) { Chase = person };
        var hips = person.RagdollBodies[0];
        float end = run.Harness.Time + 60;

        void PlayUntil(Func<bool> done, string what)
        {
            while (!done())
            {
                Assert.True(run.Harness.Time < end, $"{what}: not by {run.Harness.Time:F1} s (run {run.Model.State}, person at {person.BodyPosition}, {person.ragdoll!.state})");
                player.Act();
                run.Harness.Step();
            }
        }

        PlayUntil(() => run.Model.State == GameState.RUNNING, "the run never started");
        PlayUntil(() => !person.IsAnimated, "never bumped");
        float bumped = run.Harness.Time;
        var ragdoll = person.ragdoll!;
        var figure = ((Velmora.Vortley.Character)run.Game.Character!).Transform.Position;
        // Knocked over by the walker's touch, not by the rim.
        Assert.False(person.doFall);
        Assert.True(LevelRun.Flat(figure - person.Transform.Position) < 1.2f, $"figure at {figure}, person at {person.Transform.Position}");
        Assert.Equal(RagdollState.ragdolled, ragdoll.state);
        Assert.False(person.collider!.Enabled);
        Assert.All(person.RagdollBodies, b => Assert.False(b.IsKinematic));
        // Done with it: back to the stars, steering round the body like any other.
        player.Chase = null;

        // Down after a second, the body rides the belt where it lies; its hips lay last here before it got up.
        PlayUntil(() => run.Harness.Time >= bumped + 1, "the fall");
        float down = LevelRun.Flat(hips.Transform.Position), downAt = run.Harness.Time;
        var lay = hips.Transform.Position;
        PlayUntil(() =>
        {
            if (ragdoll.state != RagdollState.ragdolled)
                return true;
            lay = hips.Transform.Position;
            return false;
        }, "never got up");
        float rode = down - LevelRun.Flat(lay), belt = run.Belt.Speed * (run.Harness.Time - Frame - downAt);
        output.WriteLine($"bumped at {bumped:F2} s; getting up {run.Harness.Time - bumped:F2} s later, the body carried {rode:F2} m of the belt's {belt:F2} m");
        Assert.True(rode > 0.6f * belt, $"the lying body rode {rode} m of the belt's {belt} m");
        Assert.Equal(RagdollState.blendToAnim, ragdoll.state);
        Assert.InRange(run.Harness.Time - bumped, ObstaclePerson.LimpSeconds - Frame, ObstaclePerson.LimpSeconds + 2 * Frame);

        PlayUntil(() => person.IsAnimated, "never stood");
        float stood = run.Harness.Time - bumped;
        output.WriteLine($"standing {stood:F2} s after the bump, {LevelRun.Flat(person.Transform.Position - lay):F2} m from where its hips lay");
        float getUp = ObstaclePerson.LimpSeconds + ragdoll.animToGetUpTransitionTime + ragdoll.ragdollToAnimBlendTime;
        Assert.InRange(stood, getUp - Frame, getUp + 3 * Frame);
        Assert.True(LevelRun.Flat(person.Transform.Position - lay) < 1, $"stood at {person.Transform.Position}, its hips lay at {lay}");
        Assert.Equal(0, person.Transform.Position.Y, 0.05f);

        // The belt takes it to the rim, where it goes limp for good, and down the hole.
        PlayUntil(() => person.doFall, "never reached the rim");
        output.WriteLine($"limp for good at {run.Harness.Time:F2} s, {person.BodyPosition.Length():F2} m from the hole's centre");
        PlayUntil(() =>
        {
            Assert.False(person.IsAnimated, "stood up again past the rim");
            return person.IsPooled;
        }, "never fell through");
        Assert.True(hips.Transform.Position.Y < ObstaclePerson.FallenHeight, $"removed with its hips at {hips.Transform.Position}");
        Assert.Equal(0, run.Spawner.tracker.Count);
        Assert.Equal(GameState.RUNNING, run.Model.State);
    }
}

/*
 * Stages the gallery's belt shots in a headless game and checks the people, the figure and the
 * prompt in the frame where the scene freezes. Hold builds the harness, passes the shot name in
 * through the environment lookup, loads the scene and steps until the gallery reports Held, so the
 * tests that use it read a still frame. The harness is kept in a field so that Dispose can release
 * it when the test ends, which also runs its check for undeclared error lines. The last test
 * builds its own harness, since it expects that no freeze comes.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Logging;
using Engine.UI;
using Velmora.GameCore;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.Gallery;

using RagdollState = RagdollHelper.RagdollState;

[Collection("Game")]
public sealed class BeltGalleryTests : IDisposable
{
    private GameHarness? game;

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// A null hold reads as an unset variable, which leaves the moment of the freeze to the shot
    /// itself. A null window keeps the harness's own screen size.
    /// </summary>
    private BeltGallery Hold(string? shot, string? hold = null, Vector2? window = null)
    {
        // The fixed seed makes the random draws repeat, so the height and distance ranges in the
        // tests are judged on the same run each time.
        game = new GameHarness(development: true, seed: 11, environment: name => name switch
        {
            BeltGalleryScene.ShotVariable => shot,
            BeltGalleryScene.HoldVariable => hold,
            _ => null,
        });
        // The size is set before the scene loads, so that anything measured while loading already
        // sees it.
        if (window is { } size)
            game.Runtime.ScreenSize = size;
        game.Runtime.Scenes.LoadSceneNow(BeltGalleryScene.Name);
        var gallery = game.Runtime.FindFirstObjectByType<BeltGallery>()!;
        Assert.True(game.StepUntil(() => gallery.Held, 15), "the frame was never held");
        return gallery;
    }

    private static bool Playing(ObstaclePerson person, string state) =>
        person.GetComponentInChildren<Animator>()!.GetCurrentStateInfo(0).IsName(state);

    /// <summary>
    /// Taken from the ragdoll's bones and not from the person's root, because a limp body comes to
    /// rest where its bones lie.
    /// </summary>
    private static Vector3 Hips(ObstaclePerson person) => person.ragdoll!.bones!.Position;

    [Fact]
    public void Riding_people_stand_on_the_belt_and_have_come_closer_to_the_hole()
    {
        var gallery = Hold("riding");

        Assert.Equal(5, gallery.People.Count);
        Assert.All(gallery.People, p =>
        {
            Assert.True(p.IsAnimated);
            Assert.InRange(p.ragdoll!.anim!.GetBoneTransform(HumanBone.Head)!.Position.Y, 1.2f, 1.8f);
        });
        // Placed at 12.5 m from the hole's axis or more, carried for about three seconds.
        Assert.All(gallery.People, p => Assert.True(-p.Transform.Position.Z < 17.5f));
        // The freeze falls on a frame at or just after HoldAt, so the run time may overshoot by up
        // to 0.05 seconds.
        Assert.InRange(gallery.RunTime, BeltShots.Riding.HoldAt, BeltShots.Riding.HoldAt + 0.05f);
        Assert.Equal(0f, game!.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Limp_people_lie_on_the_belt_beside_one_still_standing()
    {
        var gallery = Hold("limp");

        var states = gallery.People.Select(p => p.ragdoll!.state).ToList();
        // The comparison is by position: the first two people are down and the third, last one is
        // still animated.
        Assert.Equal([RagdollState.ragdolled, RagdollState.ragdolled, RagdollState.animated], states);
        foreach (var person in gallery.People.Take(2))
            Assert.InRange(Hips(person).Y, 0.05f, 0.4f);
    }

    [Fact]
    public void The_pile_is_four_limp_people_heaped_together()
    {
        var gallery = Hold("pile");

        // The fifth person is kept out of the heap and must still be standing, which the last
        // assertion checks.
        var knot = gallery.People.Take(4).ToList();
        Assert.All(knot, p => Assert.Equal(RagdollState.ragdolled, p.ragdoll!.state));
        // The centre is the mean of the four hip positions. Distance from it is measured in x and
        // z only, so lying on top of one another does not count against the heap.
        var centre = knot.Aggregate(Vector3.Zero, (sum, p) => sum + Hips(p)) / knot.Count;
        Assert.All(knot, p => Assert.True(Vector2.Distance(new(Hips(p).X, Hips(p).Z), new(centre.X, centre.Z)) < 1.3f,
            $"hips at {Hips(p)}, the heap's centre at {centre}"));
        Assert.True(gallery.People[4].IsAnimated);
    }

    [Fact]
    public void Getting_up_both_play_a_get_up_where_they_fell()
    {
        var gallery = Hold("getup");

        Assert.All(gallery.People, p =>
        {
            // The state is already back to animated while getting up, so the animator's state name
            // is needed to tell this from plain standing.
            Assert.Equal(RagdollState.animated, p.ragdoll!.state);
            Assert.True(Playing(p, "GetUpFromBack") || Playing(p, "GetUpFromBelly"), "not getting up");
            // The root was moved under the resting hips, then carried on by the belt for about a second.
            var lay = p.ragdoll.ragdolledHipPosition;
            Assert.True(Vector2.Distance(new(lay.X, lay.Z), new(p.Transform.Position.X, p.Transform.Position.Z)) < 1.2f,
                $"it lay at {lay} and gets up at {p.Transform.Position}");
        });
    }

    [Fact]
    public void On_the_win_the_people_burst_and_the_run_is_over()
    {
        var gallery = Hold("win");

        Assert.Equal(GameState.OUTRO, GameController.Model.State);
        // One burst person is enough. Burst shows as returned to the pool or as a hidden skin, and
        // the pool is asked first so that a pooled person's skin is not read.
        Assert.Contains(gallery.People, p => p.IsPooled || !p.Skin!.Visible);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(432, 960)]
    public void Knocked_down_by_a_crate_the_figure_crawls_with_the_prompt_over_it_and_under_the_hud(int width, int height)
    {
        // Both windows are 960 high; 540 wide is 9:16 and 432 wide is the narrower 9:20, which
        // leaves less room beside the prompt.
        var gallery = Hold("knocked", window: new Vector2(width, height));

        var figure = gallery.Figure;
        Assert.Equal(Velmora.Vortley.Character.PlayerState.CRAWLING, figure.State);
        Assert.IsType<Obstacle>(figure.KnockedDownBy);
        Assert.Equal(Settings.ControlStandUp.ON_DOUBLE_TAP, game!.Model.Settings.controlStandUp);
        var prompt = GameController.UI.getUpPrompt!;
        Assert.Equal(1f, prompt.canvasGroup.Alpha);

        // Screen y grows downwards, so plate.Y is the prompt's top edge and plate.Y plus its
        // height is the bottom edge, which must end 10 to 100 pixels above the point taken one
        // metre over the figure's root.
        var plate = UiSpace.RectToScreen((RectTransform)prompt.Transform);
        var head = GameController.Instance!.Camera.WorldToScreenPoint(figure.Transform.Position + new Vector3(0, 1f, 0));
        float hudBottom = Math.Max(Bottom(GameController.UI.sliderPoints.Transform), Bottom(GameController.UI.pointsTarget.Transform));
        // Close over the figure, where the eye already is, not up the belt towards the HUD.
        Assert.InRange(plate.Y + plate.Height, head.Y - 100, head.Y - 10);
        Assert.True(plate.Y > hudBottom, $"the prompt's top at {plate.Y} px is among the HUD, which ends at {hudBottom} px");
        // Bounds both sides at once: a left edge of at most width minus plate width keeps the
        // right edge inside the window.
        Assert.InRange(plate.X, 0, width - plate.Width);
    }

    private static float Bottom(Transform transform)
    {
        var rect = UiSpace.RectToScreen((RectTransform)transform);
        return rect.Y + rect.Height;
    }

    [Fact]
    public void A_hold_of_none_plays_on_and_an_unknown_shot_stages_nothing()
    {
        game = new GameHarness(development: true, environment: name => name switch
        {
            BeltGalleryScene.ShotVariable => "dance",
            BeltGalleryScene.HoldVariable => "none",
            _ => null,
        });
        game.Runtime.Scenes.LoadSceneNow(BeltGalleryScene.Name);
        var gallery = game.Runtime.FindFirstObjectByType<BeltGallery>()!;
        // Waits on the run time, as Held is expected to stay false here; passing 2 seconds proves
        // that the run plays on.
        Assert.True(game.StepUntil(() => gallery.RunTime > 2, 10), "the run never started");

        Assert.False(gallery.Held);
        Assert.Empty(gallery.People);
        Assert.Contains(game.Log.Messages(LogLevel.Warning), m => m.Contains("'dance'") && m.Contains("riding, limp, pile, getup, win, knocked"));
    }
}

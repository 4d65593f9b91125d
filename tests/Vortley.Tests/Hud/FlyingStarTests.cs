/*
 * Follows stars from launch to the points counter: flight time, debug path, sound, callbacks,
 * pooling and memory use. HudWorld supplies a live HUD for each test and is disposed after it.
 * Some tests call Launch, to set the speeds or look at the star itself; the others go through
 * UI.AddParticleStar, which takes a world position and a callback for the landing. Game time moves
 * only when a test steps it, so landings can be timed to within a few frames.
 */
using System.Numerics;
using Velmora.Utils;
using Vortley.Tests.Sound;

namespace Vortley.Tests.Hud;

[Collection("Game")]
public sealed class FlyingStarTests : IDisposable
{
    private static readonly Vector2 Origin = new(-200, -300);
    private static readonly Vector2 Target = new(-250, 748);
    private static readonly Vector3 World = new(0, 0.5f, -6);

    private readonly HudWorld hud = new();

    public void Dispose() => hud.Dispose();

    /// <summary>
    /// Progress runs from 0 to 1 whatever the distance. In the second case the 0.25 s of speeding
    /// up cover 0.125, and the other 0.875 at speed 1 make 1.125 s. In the third there is no
    /// acceleration, so 1 / 0.5 gives 2 s.
    /// </summary>
    [Theory]
    // Accelerating from rest: progress t²/2 reaches 1 at √2 s.
    [InlineData(0f, 1f, 3f, 1.414f)]
    // From rest up to the top speed of 1 in 0.25 s, then steady.
    [InlineData(0f, 4f, 1f, 1.125f)]
    [InlineData(0.5f, 0f, 3f, 2f)]
    public void A_star_speeds_up_to_its_top_speed_and_lands_on_the_target(float initial, float acceleration, float max, float seconds)
    {
        float start = hud.World.Game.Time;
        float? landedAt = null;
        var star = hud.Launch(Origin, Target, () => landedAt = hud.World.Game.Time, p =>
        {
            p.SpeedInitial = initial;
            p.Acceleration = acceleration;
            p.SpeedMax = max;
        });

        hud.Step(5);
        Assert.True(star.timer > 0f, "the star never started");
        // The target lies far above the origin, so after five frames Y must already have grown.
        Assert.True(star.rectTransform!.AnchoredPosition.Y > Origin.Y, "the star does not leave upwards");
        Assert.True(hud.World.Game.StepUntil(() => landedAt != null, seconds + 1), "the star never landed");

        Assert.InRange(landedAt!.Value - start, seconds - 0.05f, seconds + 0.05f);
        Assert.Equal(Target.X, star.rectTransform.AnchoredPosition.X, 2);
        Assert.Equal(Target.Y, star.rectTransform.AnchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(true, 16)]
    [InlineData(false, 0)]
    public void A_development_build_draws_the_flight_path_for_two_seconds(bool development, int lines)
    {
        // Set before the launch, because the path is drawn at launch: the lines are read below
        // without a frame in between.
        hud.Runtime.App.IsDevelopmentBuild = development;
        var star = hud.Launch(Origin, Target, null);
        var hudRect = (Engine.RectTransform)star.rectTransform!.Parent!;
        var drawn = new List<Engine.Diagnostics.DebugLines.Line>();
        hud.Runtime.DebugLines.ForEachLive(drawn, static (list, line) => list.Add(line));

        Assert.Equal(lines, drawn.Count);
        if (development)
        {
            // From where the star starts to the counter, in window pixels, each segment joined to the next.
            Assert.Equal(Engine.UI.UiSpace.LocalPointToScreenPoint(hudRect, Origin), drawn[0].From);
            var end = Engine.UI.UiSpace.LocalPointToScreenPoint(hudRect, Target);
            Assert.Equal(end.X, drawn[^1].To.X, 2);
            Assert.Equal(end.Y, drawn[^1].To.Y, 2);
            Assert.All(drawn.Zip(drawn.Skip(1)), pair => Assert.Equal(pair.First.To, pair.Second.From));
        }
        // Just past the two seconds, no line may be left in either kind of build.
        hud.Seconds(2.1f);
        Assert.Equal(0, hud.Runtime.DebugLines.Count);
    }

    [Fact]
    public void Two_quick_stars_fly_together_each_calls_back_once_and_each_arrival_pulses_the_target_afresh()
    {
        var target = hud.UI.pointsTarget.Transform;
        int first = 0, second = 0;
        hud.UI.AddParticleStar(World, () => first++);
        // Five frames between the launches keep both stars in the air together but let them land
        // apart.
        hud.Step(5);
        hud.UI.AddParticleStar(World, () => second++);
        Assert.Equal(2, hud.UI.particles.Count);

        Assert.True(hud.World.Game.StepUntil(() => first == 1, 3), "the first star never landed");
        Assert.Equal(0, second);
        // Mid-pulse when the second lands.
        while (second == 0)
        {
            // The gap between the landings is shorter than the pulse, so the scale must stay off 1
            // until the second star lands.
            Assert.NotEqual(1f, target.LocalScale.X);
            hud.Step();
        }
        // Long enough for the pulse restarted by the second landing to finish and leave the scale
        // at exactly 1.
        hud.Seconds(0.55f);

        Assert.Equal((1, 1), (first, second));
        Assert.Equal(Vector3.One, target.LocalScale);
        // One more second would show a callback that runs twice.
        hud.Seconds(1f);
        Assert.Equal((1, 1), (first, second));
        Assert.Equal(0, hud.UI.particles.Count);
        Assert.Equal(2, hud.Pool("ParticleStar").queue.Count);
    }

    [Fact]
    public void Tearing_the_hud_down_while_stars_fly_returns_them_and_their_callbacks_never_run()
    {
        int landed = 0;
        hud.UI.AddParticleStar(World, () => landed++);
        hud.UI.AddParticleStar(World, () => landed++);
        hud.UI.AddMessage("Collect 3 stars", 2);
        hud.Step(10);

        // Taken before Destroy, which empties the list it is found in.
        var message = hud.UI.messages.Items!.Single();

        hud.UI.Destroy();
        Assert.Equal(0, hud.UI.particles.Count);
        Assert.Equal(0, hud.UI.messages.Count);
        Assert.True(message.IsPooled);
        hud.Seconds(1.5f);

        Assert.Equal(0, landed);
        var pool = hud.Pool("ParticleStar");
        Assert.Empty(pool.spawned);
        // A pooled star must be switched off with its timer back at 0, or its next flight would
        // begin part of the way along.
        Assert.All(pool.queue, p => Assert.Equal((0f, false), (((Particle)p).timer, p.SceneObject.ActiveSelf)));
    }

    [Theory]
    [InlineData(true, new[] { "star@1" })]
    [InlineData(false, new string[0])]
    public void A_star_starts_with_its_launch_sound_only_when_sound_is_on(bool sound, string[] played)
    {
        hud.World.Settings.HasSound = sound;
        // Drops whatever was played while the HUD was set up, leaving the launch alone to be
        // compared.
        hud.World.Audio.Clear();

        hud.UI.AddParticleStar(World, () => { });

        Assert.Equal(played, hud.World.Audio.Played());
    }

    [Fact]
    public void A_flying_star_and_a_floating_message_allocate_nothing_per_frame_once_their_pools_are_warm()
    {
        hud.UI.AddParticleStar(World, () => { });
        hud.UI.AddMessage("warm", 2);
        // 2.5 s outlasts the 2 s message and the flight, so both objects are back in their pools
        // before anything is measured.
        hud.Seconds(2.5f);

        long allocated = long.MaxValue;
        // The lowest of up to three windows counts, so a stray allocation elsewhere on the thread
        // does not fail the test, while one made on every frame still does.
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            hud.UI.AddParticleStar(World, () => { });
            hud.UI.AddMessage("again", 2);
            // Launching may allocate; these two frames keep it and the first updates out of the
            // measured 30.
            hud.Step(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            hud.Step(30);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            // Lets both finish and return, so the next attempt takes them from the pools again.
            hud.Seconds(2.5f);
        }

        Assert.Equal(0, allocated);
    }
}

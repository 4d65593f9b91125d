/*
 * Plays stretches of a level through CharacterRun and checks the character from its drop onto the
 * belt to the fall or the dance that ends the run. Each test builds its own run, drives it with
 * scripted input, placed bodies or direct calls, steps frames, and reads back state, sounds,
 * haptics and log. ToRunning first waits for the figure to walk, and ToCrawling needs a figure
 * that can stumble, so they are called in that order. The game is reached through static
 * GameController members, so the class joins the "Game" collection, whose classes xUnit does not
 * run in parallel.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Haptics;
using Engine.Input;
using Engine.Physics;
using Velmora.GameCore;
using Velmora.Vortley;
using Vortley.Tests.Sound;

namespace Vortley.Tests.Character;

using PlayerState = Velmora.Vortley.Character.PlayerState;

[Collection("Game")]
public class CharacterTests
{
    [Fact]
    public void The_drop_falls_twenty_per_second_from_thirty_and_lands_exactly_on_the_belt()
    {
        using var run = new CharacterRun();
        Assert.Contains("#Character# Character INIT", run.Game.Log.AllMessages);
        Assert.Equal(new Vector3(0, 30, -run.Level.DistanceStart), run.Position);
        // The figure already hangs at its starting height, but has no state until the first frame
        // begins the intro.
        Assert.Equal(PlayerState.NONE, run.State);

        var animator = run.Character.Animator!;
        var heights = new List<float>();
        // The height on the first frame that finds the animator's "dropping" flag off. It has to
        // fall within the last unit above the belt, before or at the landing.
        float? droppingOffAt = null;
        run.Game.Step();
        Assert.Equal(GameState.INTRO, run.GameState);
        float start = run.Game.Time;
        while (run.State == PlayerState.INTRO_FALLING)
        {
            run.Game.Step();
            heights.Add(run.Position.Y);
            if (droppingOffAt == null && !animator.GetBool("dropping"))
                droppingOffAt = heights[^1];
        }

        Assert.Equal(PlayerState.INTRO_STANDING_UP, run.State);
        Assert.Equal(0, run.Position.Y);
        // 30 units at 20 per second take 1.5 s. The window allows one frame early and two late,
        // because a landing is only noticed on whole frames.
        Assert.InRange(run.Game.Time - start, 1.5f - GameHarness.Frame, 1.5f + 2 * GameHarness.Frame);
        // The last height is the landing at exactly 0. The one before it must be above the belt by
        // no more than a frame's fall, 20 / 60 = 0.333, which shows that the figure was not
        // snapped down from higher up.
        Assert.InRange(heights[^2], 0.001f, 20f / 60 + 0.001f);
        Assert.InRange(droppingOffAt!.Value, 0f, 1f);
        Assert.Equal(1, run.Plays(SoundBank.Drop));
        Assert.False(run.Character.collidersDrop!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Standing_up_readies_the_run_which_starts_on_the_first_touch_or_at_once(bool autoStart)
    {
        using var run = new CharacterRun(s => s.AutoStart = autoStart);
        run.ToWalking();
        // Both cases pass through READY_TO_START. With AutoStart the run begins on the step after
        // it, so the state can still be seen here.
        Assert.Equal(GameState.READY_TO_START, run.GameState);
        Assert.True(run.Character.collidersWalk!.ActiveSelf);
        Assert.False(run.Character.collidersCrawl!.ActiveSelf);
        Assert.False(run.Character.Body.IsKinematic);

        run.Game.Step();
        if (autoStart)
        {
            Assert.Equal(GameState.RUNNING, run.GameState);
            return;
        }
        // Waiting alone must not start the run: after a full second it still needs the touch.
        run.Game.StepSeconds(1);
        Assert.Equal(GameState.READY_TO_START, run.GameState);
        run.Input.SetPointer(new Vector2(270, 700), true);
        run.Game.Step(2);
        Assert.Equal(GameState.RUNNING, run.GameState);
    }

    /// <summary>
    /// lateral and outward are multiples of the walking speed, belt a multiple of the belt speed
    /// 1.5. With no key the figure moves at z = +1.5. With Up it moves at minus the vertical
    /// walking speed, with nothing of the 1.5 mixed in.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f, 0f, 1f)]           // left alone: carried in at belt speed
    [InlineData(new[] { Key.Right }, -1f, 0f, 0f)] // sideways only: the belt does not pull
    [InlineData(new[] { Key.A }, 1f, 0f, 0f)]
    [InlineData(new[] { Key.Up }, 0f, -1f, 0f)]    // outwards
    [InlineData(new[] { Key.S }, 0f, 1f, 0f)]
    public void Steering_replaces_the_belt_and_is_carried_in_without_it(Key[] keys, float lateral, float outward, float belt)
    {
        using var run = new CharacterRun();
        run.ToRunning(beltSpeed: 1.5f);
        var speed = run.Character.Data.SpeedWalk;
        run.Keys(true, keys);

        // Short, so the sideways direction barely turns while the figure moves along it.
        var v = run.Velocity(0.1f);

        // At (0, 0, -z) the outward direction is -z and the sideways one, for a positive x amount, -x.
        var expected = new Vector3(lateral * speed.lateral, 0, outward * speed.vertical + belt * 1.5f);
        Assert.Equal(expected.X, v.X, 0.05);
        // A whole number as the third argument counts decimal places, while 0.05 in the lines
        // around is a tolerance.
        Assert.Equal(0, v.Y, 3);
        Assert.Equal(expected.Z, v.Z, 0.05);
    }

    /// <summary>
    /// The last row pins how the tilt is rescaled. With a dead zone of 0.2, a tilt of 0.6 gives
    /// (0.6 - 0.2) / (1 - 0.2) = 0.5, so the speed grows from zero at the zone's edge instead of
    /// jumping to 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f, 0f, 0f, 1f)]    // inside the dead zone: the belt carries it in
    [InlineData(1f, 0f, -1f, 0f, 0f)]      // full tilt right
    [InlineData(0f, 1f, 0f, -1f, 0f)]      // full tilt up: outwards
    [InlineData(0f, 0.6f, 0f, -0.5f, 0f)]  // half way past the dead zone: half speed
    public void A_gamepad_stick_steers_like_the_keys_past_its_dead_zone(float x, float y, float lateral, float outward, float belt)
    {
        using var run = new CharacterRun();
        run.ToRunning(beltSpeed: 1.5f);
        var speed = run.Character.Data.SpeedWalk;
        run.Input.SetGamepad(new Vector2(x, y));

        var v = run.Velocity(0.1f);

        var expected = new Vector3(lateral * speed.lateral, 0, outward * speed.vertical + belt * 1.5f);
        Assert.Equal(expected.X, v.X, 0.05);
        Assert.Equal(expected.Z, v.Z, 0.05);
    }

    [Fact]
    public void A_drag_right_or_up_moves_the_figure_right_or_up_the_screen()
    {
        using var run = new CharacterRun();
        run.ToRunning();
        var camera = GameController.Instance!.Camera;
        var start = camera.WorldToScreenPoint(run.Position);

        // The press sets the point the drag is measured from, and needs a frame of its own before
        // the move. The move 100 to the right is what steers.
        run.Input.SetPointer(new Vector2(270, 700), true);
        run.Game.Step();
        run.Input.SetPointer(new Vector2(370, 700), true);
        var v = run.Velocity();
        // Right on the screen is negative x in the world, as it is for the Right key.
        Assert.True(v.X < -1, $"velocity {v}");
        var right = camera.WorldToScreenPoint(run.Position);
        Assert.True(right.X > start.X + 20, $"{start} -> {right}");

        // The pointer was not released, so the drag still counts from (270, 700) and this is
        // straight up. Screen y grows downwards, so up is the smaller value here and in the check
        // below.
        run.Input.SetPointer(new Vector2(270, 600), true);
        v = run.Velocity();
        // After the move sideways, outwards is no longer plain -z but the direction from the
        // hole's centre to the figure. A cross product near zero means that nothing of the
        // velocity goes sideways.
        var outward = Vector3.Normalize(run.Position);
        Assert.True(Vector3.Dot(v, outward) > 1 && Vector3.Cross(v, outward).Length() < 0.1f, $"velocity {v}");
        var up = camera.WorldToScreenPoint(run.Position);
        Assert.True(up.Y < right.Y - 5, $"{right} -> {up}");
    }

    [Fact]
    public void At_DistanceMax_the_figure_cannot_push_out_but_still_steers_sideways_and_stays_on_the_belt()
    {
        using var run = new CharacterRun();
        run.ToRunning();
        run.Place(new Vector3(0, 0, -run.Level.DistanceMax));
        run.Keys(true, Key.Up);
        Assert.Equal(0, run.Velocity().Z, 3);

        // Up stays pressed, so the figure pushes against the limit and steers at the same time.
        run.Keys(true, Key.Left);
        var v = run.Velocity(0.2f);
        Assert.True(v.X > 1, $"velocity {v}");
        // Only one decimal place: the sideways direction turns with the figure around the hole, so
        // z drifts slightly as x grows.
        Assert.Equal(0, v.Z, 1);

        // Pushed at the belt's edge, x stays within a step's travel of 4.5.
        run.Keys(false, Key.Up);
        run.Place(new Vector3(4.4f, 0, -9));
        float step = run.Character.Data.SpeedWalk.lateral * run.Game.Runtime.Clock.FixedDeltaTime;
        for (int i = 0; i < 30; i++)
        {
            run.Game.Step();
            Assert.InRange(run.Position.X, 4.4f, Velmora.Vortley.Character.BeltHalfWidth + step + 1e-4f);
        }
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.999f, false)]
    public void Only_a_touch_of_StumbleForce_or_more_knocks_the_walker_over(float share, bool stumbles)
    {
        using var run = new CharacterRun();
        run.ToRunning();
        run.Audio.Clear();
        var character = run.Character;
        float dt = run.Game.Runtime.Clock.FixedDeltaTime;
        var prop = run.Game.Runtime.CreateObject("prop").AddComponent<Obstacle>();

        // Touch is given an impulse, force times time. StumbleForce * dt is that force held for
        // one physics step, so a share of 1 sits exactly on the threshold and 0.999 just under it.
        character.Touch(prop, new Vector3(0, 0, character.Data.StumbleForce * dt * share));

        Assert.Equal(stumbles ? PlayerState.STUMBLING : PlayerState.WALKING, run.State);
        Assert.Equal(stumbles ? 1 : 0, run.Plays(SoundBank.Stumble));
        Assert.Equal(stumbles ? character.Data.MassCrawl : character.Data.MassWalk, character.Body.Mass);
        Assert.Equal(!stumbles, character.Animator!.GetBool("walking"));
        Assert.Equal(stumbles, character.collidersCrawl!.ActiveSelf);
        // The walking colliders outlast the knock and go off only by the time the figure crawls,
        // while the crawling ones are on from the start of the stumble.
        Assert.True(character.collidersWalk!.ActiveSelf);
        Assert.Equal(stumbles, run.Game.Haptics().Events.Any(e => e.Pattern == HapticPattern.HeavyImpact));
    }

    [Theory]
    [InlineData(60f, 8f, true)]
    [InlineData(2f, 0.3f, false)]
    public void A_prop_flying_into_the_walker_knocks_it_over_when_hard_enough(float mass, float speed, bool stumbles)
    {
        using var run = new CharacterRun();
        run.ToRunning();
        var go = run.Game.Runtime.CreateObject("prop");
        go.Layer = GameLayers.Obstacle;
        // The prop starts 1.2 nearer the hole than the figure and flies outwards at it. Gravity is
        // off, so it keeps its height on the way.
        go.Transform.Position = run.Position + new Vector3(0, 0.8f, 1.2f);
        var body = go.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass;
            r.UseGravity = false;
        });
        go.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
        go.AddComponent<Obstacle>();
        body.Velocity = new Vector3(0, 0, -speed);

        // The time to cross the 1.2 gap plus 0.3 s for the hit to take effect: 0.45 s at speed 8,
        // 4.3 s at speed 0.3.
        run.Game.StepSeconds(1.2f / speed + 0.3f);

        Assert.Equal(stumbles ? PlayerState.STUMBLING : PlayerState.WALKING, run.State);
    }

    [Fact]
    public void On_the_ground_the_figure_crawls_slower_and_bumps_sound_once_per_clearing()
    {
        using var run = new CharacterRun();
        run.ToRunning();
        run.ToCrawling();
        var character = run.Character;
        Assert.False(character.collidersWalk!.ActiveSelf);
        Assert.True(character.collidersCrawl!.ActiveSelf);
        Assert.True(character.Animator!.GetCurrentStateInfo(0).IsName("Crawl"));

        run.Keys(true, Key.Up);
        Assert.Equal(-character.Data.SpeedCrawl.vertical, run.Velocity().Z, 2);
        run.Keys(false, Key.Up);

        // Bumps in one moment share a clearing period; a second later the set has been cleared.
        var prop = run.Game.Runtime.CreateObject("prop").AddComponent<Obstacle>();
        var other = run.Game.Runtime.CreateObject("other").AddComponent<Obstacle>();
        run.Audio.Clear();
        character.Touch(prop, Vector3.Zero);
        character.Touch(prop, Vector3.Zero);
        character.Touch(other, Vector3.Zero);
        // Three touches make two sounds: the repeat of the first prop is silent, because it is
        // remembered until the next clearing, while the other prop is new.
        Assert.Equal(2, run.Plays(SoundBank.Bump));
        run.Game.StepSeconds(1.05f);
        character.Touch(prop, Vector3.Zero);
        // The first prop sounds again after the clearing, which brings the total to three.
        Assert.Equal(3, run.Plays(SoundBank.Bump));
        Assert.Equal(PlayerState.CRAWLING, run.State);
    }

    /// <summary>
    /// Each row gives the rule, what the player does and whether the crawler gets up. The action
    /// strings have to match the cases in the test below. One without a case only waits 30 frames,
    /// which is what "nothing" relies on.
    /// </summary>
    public static TheoryData<Settings.ControlStandUp, string, bool> StandUpRules => new()
    {
        { Settings.ControlStandUp.ON_DOUBLE_TAP, "double tap", true },
        { Settings.ControlStandUp.ON_DOUBLE_TAP, "release", false },
        { Settings.ControlStandUp.ON_DOUBLE_TAP, "space", true },
        { Settings.ControlStandUp.ON_DOUBLE_TAP, "pad button", true },
        { Settings.ControlStandUp.ON_RELEASE, "release", true },
        { Settings.ControlStandUp.ON_RELEASE, "double tap", true }, // its taps are releases too
        { Settings.ControlStandUp.ON_RELEASE, "key release", true },
        { Settings.ControlStandUp.ON_LOCATION, "stand distance", true },
        { Settings.ControlStandUp.ON_LOCATION, "nothing", false },
        { Settings.ControlStandUp.DISABLED, "double tap", false },
        { Settings.ControlStandUp.DISABLED, "release", false },
        { Settings.ControlStandUp.DISABLED, "stand distance", false },
        { Settings.ControlStandUp.DISABLED, "space", false },
    };

    [Theory]
    [MemberData(nameof(StandUpRules))]
    public void A_crawler_stands_up_by_the_configured_rule_only(Settings.ControlStandUp rule, string action, bool standsUp)
    {
        using var run = new CharacterRun(s => s.controlStandUp = rule);
        run.ToRunning();
        // Closer than the stand distance, so only a push out counts for the location rule.
        run.Place(new Vector3(0, 0, -(run.Level.DistanceStand - 1)));
        run.ToCrawling();
        run.Game.Step(3);
        // The crawl has to hold for a few frames by itself, or a later STANDING would not prove
        // that the action caused it.
        Assert.Equal(PlayerState.CRAWLING, run.State);

        switch (action)
        {
            case "double tap":
                // Press and release each get a frame of their own, because input is read once a
                // frame and a change undone within the same frame would not be seen.
                for (int i = 0; i < 2; i++)
                {
                    run.Input.SetPointer(new Vector2(270, 700), true);
                    run.Game.Step();
                    run.Input.SetPointer(new Vector2(270, 700), false);
                    run.Game.Step();
                }
                break;
            case "release":
                run.Input.SetPointer(new Vector2(270, 700), true);
                // One press held for 20 frames, so that its release counts for ON_RELEASE but is
                // no double tap.
                run.Game.Step(20);
                run.Input.SetPointer(new Vector2(270, 700), false);
                run.Game.Step();
                break;
            case "space":
                run.Keys(true, Key.Space);
                run.Game.Step();
                run.Keys(false, Key.Space);
                run.Game.Step();
                break;
            case "pad button":
                run.Input.SetGamepad(Vector2.Zero, actionDown: true);
                run.Game.Step(2);
                run.Input.SetGamepad(Vector2.Zero);
                run.Game.Step();
                break;
            case "key release":
                run.Keys(true, Key.W);
                run.Game.Step(5);
                run.Keys(false, Key.W);
                run.Game.Step();
                break;
            case "stand distance":
                // Moves the figure from inside the stand distance to 0.1 beyond it, with no key or
                // pointer involved, so that only its location can trigger the rule.
                run.Place(new Vector3(0, 0, -(run.Level.DistanceStand + 0.1f)));
                run.Game.Step();
                break;
            default:
                run.Game.Step(30);
                break;
        }

        // Getting up takes time: right after the action the state is STANDING, already with the
        // walking mass. WALKING and the change of colliders are only awaited further down.
        Assert.Equal(standsUp ? PlayerState.STANDING : PlayerState.CRAWLING, run.State);
        if (!standsUp)
            return;
        Assert.Equal(run.Character.Data.MassWalk, run.Character.Body.Mass);
        Assert.True(run.Game.StepUntil(() => run.State == PlayerState.WALKING, 4), "never walked again");
        Assert.True(run.Character.collidersWalk!.ActiveSelf);
        Assert.False(run.Character.collidersCrawl!.ActiveSelf);
    }

    [Fact]
    public void A_touched_star_is_collected_while_walking_and_while_crawling()
    {
        using var run = new CharacterRun();
        run.ToRunning(beltSpeed: 1);
        // The level's first star, on the character's way in.
        GameController.Game!.OnPointsChanged(null);
        // Calm has destroyed the stars, so the one found here comes from the call above.
        Assert.Single(GameController.Game.Points.Items!);
        Assert.True(run.Game.StepUntil(() => GameController.Model.ResPoints.AmountInt == 1, 4), "the star was never collected");
        // Ten more frames show that the same star is not counted twice.
        run.Game.Step(10);
        Assert.Equal(1, GameController.Model.ResPoints.AmountInt);

        run.Belt(0);
        run.ToCrawling();
        // Collecting the first star has brought up the next. It is handed to Touch without any
        // impulse, since a star counts by contact and not by force.
        var next = (ObstacleBase)Assert.Single(GameController.Game.Points.Items!);
        run.Character.Touch(next, Vector3.Zero);
        Assert.Equal(2, GameController.Model.ResPoints.AmountInt);
    }

    /// <summary>
    /// beyond is the distance outside DistanceMin. Standing exactly on it already loses, while 0.01
    /// further out the run goes on. The belt is stopped, so it cannot carry the figure in during
    /// the three steps.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.01f, false)]
    public void Reaching_DistanceMin_loses_the_run_and_the_figure_falls_into_the_hole(float beyond, bool loses)
    {
        using var run = new CharacterRun();
        run.ToRunning();
        run.Audio.Clear();
        run.Place(new Vector3(0, 0, -(run.Level.DistanceMin + beyond)));
        run.Game.Step(3);
        if (!loses)
        {
            Assert.Equal(GameState.RUNNING, run.GameState);
            return;
        }

        Assert.Equal(GameState.OUTRO, run.GameState);
        Assert.Equal(GameEndResult.LOSE, GameController.Instance!.EndResult);
        Assert.Equal(PlayerState.OUTRO_FALLING, run.State);
        Assert.True(run.Character.Animator!.GetBool("falling"));
        Assert.Equal(1, run.Plays(SoundBank.Fall));
        // The fall lets player and floor collide. A figure ready to start has that pair ignored,
        // so the next run has to set it back, which the last test checks.
        Assert.False(run.Game.Runtime.Physics.GetIgnoreLayerCollision(GameLayers.Player, GameLayers.Floor));
        Assert.Contains(run.Game.Haptics().Events, e => e.Pattern == HapticPattern.Failure);

        // The run ends on the first frame the body is below -5.
        float previous = run.Character.Body.Position.Y;
        while (run.GameState == GameState.OUTRO)
        {
            // Ends the loop with a failure instead of hanging if the body never gets below -5.
            Assert.True(run.Game.Time < 10, "never fell");
            previous = run.Character.Body.Position.Y;
            run.Game.Step();
        }
        Assert.Equal(GameState.ENDED, run.GameState);
        Assert.True(previous >= -5 && run.Character.Body.Position.Y < -5, $"{previous} then {run.Character.Body.Position.Y}");
        // Still one: the sound belongs to the start of the fall and must not repeat on the way
        // down.
        Assert.Equal(1, run.Plays(SoundBank.Fall));
    }

    [Fact]
    public void After_the_run_is_decided_the_rim_does_not_sound_a_fall()
    {
        using var run = new CharacterRun();
        run.ToRunning();
        GameController.Instance!.GameEnded(GameEndResult.WIN);
        Assert.Equal(GameState.ENDED, run.GameState);
        run.Audio.Clear();

        // This distance loses a run that is still going. Here the result is already decided, so 30
        // frames on it must change neither the state nor the sounds.
        run.Place(new Vector3(0, 0, -run.Level.DistanceMin));
        run.Game.Step(30);

        Assert.Equal(0, run.Plays(SoundBank.Fall));
        Assert.Equal(GameState.ENDED, run.GameState);
    }

    [Fact]
    public void A_win_dances_one_of_two_dances_with_its_tune_then_ends_the_run()
    {
        using var run = new CharacterRun();
        run.ToRunning();
        run.Audio.Clear();
        // Scores as often as the level asks without placing stars. Reaching Level.Score is what
        // turns the run to its winning outro.
        for (int i = 0; i < run.Level.Score; i++)
            GameController.Instance!.Score(default);
        Assert.Equal(GameState.OUTRO, run.GameState);
        Assert.Equal(PlayerState.OUTRO_DIVING, run.State);

        run.Game.StepSeconds(1);
        var log = run.Game.Log.AllMessages;
        // Either dance may be picked, so the choice is read from the log and everything else has
        // to agree with it: 0 means the animator state "Dance1" and the tune music[0].
        // Assert.Single also fails if a dance is picked twice.
        var pick = Assert.Single(log, m => m.StartsWith("Set Dance Routine: ", StringComparison.Ordinal));
        int dance = int.Parse(pick["Set Dance Routine: ".Length..]);
        Assert.InRange(dance, 0, 1);
        Assert.Equal(dance, run.Character.Animator!.GetInteger("RandomDance"));
        Assert.True(run.Character.Animator.GetCurrentStateInfo(0).IsName("Dance" + (dance + 1)));
        Assert.Contains("Play music: " + dance, log);
        Assert.Equal(1, run.Plays(run.Character.music![dance]));

        // With the second stepped above this makes 3.1 s of outro, by which time the run must have
        // ended by itself.
        run.Game.StepSeconds(2.1f);
        Assert.Equal(GameState.ENDED, run.GameState);
        Assert.Equal(GameEndResult.WIN, GameController.Instance!.EndResult);
    }

    /// <summary>
    /// Ids 0 and 1 are the listed tunes. 2 and -1 lie outside the list and have to be passed over
    /// without an exception, and with sound off even a valid id stays silent. The log line is
    /// expected in all five cases.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    [InlineData(0, false, false)]
    public void PlayMusic_plays_a_listed_tune_with_sound_on_and_fades_it_after_the_set_time(int id, bool sound, bool plays)
    {
        using var run = new CharacterRun(s =>
        {
            s.hasSound = sound;
            s.DanceMusicDuration = 2;
        });
        run.Audio.Clear();

        run.Character.PlayMusic(id);

        Assert.Contains("Play music: " + id, run.Game.Log.AllMessages);
        var source = run.Character.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.Equal(plays, source.IsPlaying);
        if (!plays)
            return;
        Assert.Same(run.Character.music![id], source.Clip);
        // The set time is 2 s. At 2.5 s the volume has to be part way down, and at 3.1 s the
        // source has stopped.
        run.Game.StepSeconds(2.5f);
        Assert.InRange(source.Volume, 0.05f, 0.95f);
        run.Game.StepSeconds(0.6f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_new_run_tears_the_old_character_down_and_shows_its_states_once()
    {
        using var run = new CharacterRun();
        run.Game.StepSeconds(0.3f);
        var states = Assert.Single(GameController.DebugManager.groups, g => g.id == "States");
        // The debug text shows the game's state on its first line and the character's on the
        // second.
        Assert.Equal("INTRO\nINTRO_FALLING", Assert.Single(states.items).GetComponentInChildren<Engine.UI.Text>()!.Value);
        run.Character.PlayMusic(1);
        var source = run.Character.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.True(source.IsPlaying);

        // The pool hands the same figure to the next run.
        GameController.Model.ChangeLevel(0, false, GameModel.LevelChangeData.NONE);

        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        Assert.Equal(PlayerState.NONE, run.Character.State);
        Assert.Equal(new Vector3(0, 30, -run.Level.DistanceStart), run.Position);
        // Still one group: a second would mean that the old run had left its own behind.
        Assert.Single(GameController.DebugManager.groups, g => g.id == "States");
        // The gestures must not pile up either: any left over from the first run would raise this
        // count.
        Assert.Equal(2, run.Game.Runtime.Gestures.Count);
    }

    [Fact]
    public void Standing_up_at_the_end_of_the_intro_allocates_nothing_once_the_figure_has_done_it_before()
    {
        using var run = new CharacterRun();
        run.ToWalking();
        // Until a physics step the walking capsule has no shapes yet.
        run.Game.Step(3);
        // The pooled figure's second run: its walking capsule, the goal message and the debug lines exist.
        GameController.Model.ChangeLevel(0, false, GameModel.LevelChangeData.NONE);
        run.Calm();
        Assert.True(run.Game.StepUntil(() => run.State == PlayerState.INTRO_STANDING_UP, 4), "never landed");
        // The delegate is created before the measurement starts, so that its own allocation is not
        // counted.
        Func<bool> standing = () => run.GameState == GameState.READY_TO_START;

        // Counts only what this thread allocates, so background threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool stood = run.Game.StepUntil(standing, 4);
        // Long enough for the debug line to pick up the new states.
        run.Game.StepSeconds(0.3f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(stood, "never stood up");
        Assert.Contains(GameController.UI.messages.Items!, m => ((Velmora.Thistlecove.Message)m).text.Value == $"Collect {run.Level.Score} stars");
        Assert.Equal("READY_TO_START\nWALKING", run.Character.StatesText());
        // The goal message's tween sequence is built anew each level; apart from it, nothing.
        run.Game.StepSeconds(2.5f);
        // The cost of one message is measured here, after the goal message has had time to run
        // out, and serves as the upper bound for the intro. A fixed number of bytes would depend
        // on the .NET runtime in use.
        long beforeMessage = GC.GetAllocatedBytesForCurrentThread();
        GameController.UI.AddMessage("probe", 2);
        long message = GC.GetAllocatedBytesForCurrentThread() - beforeMessage;
        Assert.InRange(allocated, 0, message);
    }

    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        using var run = new CharacterRun();
        run.ToRunning(beltSpeed: 1);
        run.Input.SetPointer(new Vector2(270, 700), true);

        // A finger circling past the rim, then the keys.
        long Frames(int count, int phase)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++)
            {
                // phase carries the circle on between calls: at 0.1 radians a frame the first call
                // ends at 11.9 and the second starts at 12.0, so the finger does not jump.
                float a = (phase + i) * 0.1f;
                run.Input.SetPointer(new Vector2(270 + 120 * MathF.Cos(a), 700 + 120 * MathF.Sin(a)), true);
                run.Game.Step();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // A warm-up whose result is dropped: first calls may compile code and grow buffers. Only
        // the second 120 frames must allocate nothing, and the keys below get the same treatment.
        Frames(120, 0);
        Assert.Equal(0, Frames(120, 120));

        run.Input.SetPointer(new Vector2(270, 700), false);
        run.Keys(true, Key.Left, Key.Up);
        run.Game.Step(120);
        long start = GC.GetAllocatedBytesForCurrentThread();
        run.Game.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        // Confirms that the figure was still walking, so the zeros belong to steady play and not
        // to a run that had ended.
        Assert.Equal(PlayerState.WALKING, run.State);
    }

    [Theory]
    [InlineData(GameEndResult.LOSE)]
    [InlineData(GameEndResult.WIN)]
    public void The_pooled_figure_drops_in_and_stands_up_again_in_the_next_run(GameEndResult result)
    {
        using var run = new CharacterRun();
        run.ToRunning();
        if (result == GameEndResult.LOSE)
        {
            run.Place(new Vector3(0, 0, -run.Level.DistanceMin));
        }
        else
        {
            for (int i = 0; i < run.Level.Score; i++)
                GameController.Instance!.Score(default);
        }

        // Kept from before the change of run, so that Assert.Same can show that the next run uses
        // the very same object.
        var figure = run.Character;
        var view = GameController.DialogView;
        Assert.True(run.Game.StepUntil(() => view.HasDialogs, 10), "no end-of-level dialog");
        // Hiding the only open dialog is what lets the game go on to the next run.
        Assert.Single(view.ActiveDialogs).Hide();
        Assert.True(run.Game.StepUntil(() => run.GameState == GameState.READY_TO_INTRO, 3), "the next run never came");

        Assert.Same(figure, run.Character);
        Assert.True(run.Game.StepUntil(() => run.GameState == GameState.READY_TO_START, 6), $"stuck in {run.State}");
        // The losing figure had fallen below the belt, so landing at exactly 0 again shows that
        // nothing of the fall is left in its body.
        Assert.Equal(0, run.Character.Body.Position.Y);
        Assert.True(run.Game.Runtime.Physics.GetIgnoreLayerCollision(GameLayers.Player, GameLayers.Floor));
    }
}

/*
 * Drives the HUD of a real game scene through its own calls, the run controller and a simulated
 * click, then reads texts, bar values and raycast hits back. xUnit builds a new instance of the
 * class for each test case, so each one gets its own HudWorld and Dispose tears it down. Game time
 * moves only when a test steps it, which lets assertions between two steps catch a bar or a star
 * halfway. The game is reached through statics such as GameController.Instance, so the class sits
 * in the "Game" collection, whose tests do not run in parallel.
 */
using System.Numerics;
using Engine.UI;
using Velmora.Thistlecove;
using Velmora.Vortley;

namespace Vortley.Tests.Hud;

[Collection("Game")]
public sealed class HudTests : IDisposable
{
    private readonly HudWorld hud = new();

    public void Dispose() => hud.Dispose();

    [Fact]
    public void The_title_shows_the_level_number_not_the_definition_id()
    {
        // Number and id differ on purpose: a title built from the definition would read "Level 3".
        hud.UI.SetLevel(new LevelData(7, new LevelDef { Id = 3, Score = 4 }));

        Assert.Equal("Level 7", hud.UI.textTitle.Value);
    }

    [Theory]
    [InlineData(3f, 10f, "3/10", 0.3f)]
    [InlineData(0f, 3f, "0/3", 0f)]
    [InlineData(2.5f, 4f, "2.5/4", 0.625f)]
    public void The_counter_reads_amount_over_maximum_and_the_bar_moves_to_the_share_over_a_third_of_a_second(
        float amount, float max, string text, float share)
    {
        var slider = hud.UI.sliderPoints;
        hud.Points.max = max;
        hud.Points.SetAmount(amount, true, Velmora.Utils.Resource.Condition.OVERRIDE);

        Assert.Equal(text, slider.Text!.Value);
        // The two waits add up to 0.35 s, just past the third of a second the bar takes. After the
        // first, the bar must be on its way: for 3/10 that means between 0.06 and 0.285. A share
        // of 0 has no movement to catch, so that check is left out.
        hud.Seconds(0.15f);
        if (share > 0)
            Assert.InRange(slider.Value, share * 0.2f, share * 0.95f);
        hud.Seconds(0.2f);
        Assert.Equal(share, slider.Value, 4);
    }

    [Fact]
    public void A_level_change_empties_the_bar_at_once_and_shows_the_new_count()
    {
        hud.Points.max = 4;
        hud.Points.SetAmount(4, true, Velmora.Utils.Resource.Condition.OVERRIDE);
        hud.Seconds(0.4f);
        hud.Points.SetAmount(0, false, Velmora.Utils.Resource.Condition.OVERRIDE);

        hud.UI.SetLevel(new LevelData(2, new LevelDef { Id = 2, Score = 4 }));

        // No frame has been stepped since the bar stood full, so the zero must have been set
        // directly and not by an animation.
        Assert.Equal(0f, hud.UI.sliderPoints.Value);
        Assert.Equal("0/4", hud.UI.sliderPoints.Text!.Value);
    }

    [Fact]
    public void A_scored_point_moves_the_counter_when_its_star_lands_not_when_it_is_scored()
    {
        var slider = hud.UI.sliderPoints;
        Assert.Equal("0/3", slider.Text!.Value);

        GameController.Instance!.Score(new Vector3(0, 0.5f, -6));
        Assert.Equal(1f, hud.Points.Amount);
        Assert.Equal(1, hud.UI.particles.Count);
        // 0.4 s would be enough for the bar to finish, so an unmoved bar shows that it waits for
        // the star although the model already holds the point.
        hud.Seconds(0.4f);
        Assert.Equal("0/3", slider.Text.Value);
        Assert.Equal(0f, slider.Value);

        Assert.True(hud.World.Game.StepUntil(() => slider.Text.Value == "1/3", 2), "the star never landed");
        hud.Seconds(0.35f);
        Assert.Equal(1f / 3f, slider.Value, 4);
    }

    [Fact]
    public void The_hud_follows_the_run_only_between_its_init_and_its_destroy()
    {
        var run = GameController.Instance!;
        hud.UI.Destroy();

        run.GameIntroStarted();
        run.GameIntroEnded();
        // These calls reach a HUD that has been destroyed, so they must leave neither a message
        // nor a star.
        run.Score(new Vector3(0, 0.5f, -6));
        Assert.Equal(0, hud.UI.messages.Count);
        Assert.Equal(0, hud.UI.particles.Count);

        hud.UI.Init();
        run.Score(new Vector3(0, 0.5f, -6));
        // Exactly one star: the score made while the HUD was destroyed is not replayed, and Init
        // has not hooked the HUD up twice.
        Assert.Equal(1, hud.UI.particles.Count);
    }

    [Fact]
    public void The_settings_button_opens_the_settings_dialog()
    {
        hud.World.Click(hud.UI.ButtonSettings);

        var dialog = hud.World.View.GetDialog<DialogSettings>();
        Assert.NotNull(dialog);
        Assert.Equal(0f, hud.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Only_the_settings_button_takes_the_pointer()
    {
        hud.UI.AddMessage("Collect 3 stars", 2);
        hud.UI.TutorialShow(true);
        // Message and hint have to be on screen before their centres can be tested for blocking
        // the pointer.
        hud.Seconds(0.3f);
        var message = hud.UI.messages.Items!.OfType<Message>().First();
        var hint = hud.UI.tutorial!;
        var parts = new (string Name, Engine.Component Part)[]
        {
            ("title", hud.UI.textTitle), ("bar", hud.UI.sliderPoints), ("counter", hud.UI.sliderPoints.Text!),
            ("star", hud.UI.pointsTarget), ("message", message), ("hint", hint.animation.GetComponentInChildren<Image>()!),
        };

        foreach (var (name, part) in parts)
            Assert.True(hud.Runtime.UI.Raycast(HudWorld.ScreenCentre(part)) == null, name + " takes the pointer");
        // The ray may hit a child graphic of the button, so the button itself is looked for up the
        // parent chain.
        var hit = hud.Runtime.UI.Raycast(HudWorld.ScreenCentre(hud.UI.ButtonSettings));
        Assert.NotNull(hit?.GetComponentInParent<Velmora.Utils.ButtonBase>());
    }

    [Theory]
    [InlineData(Settings.ControlMove.JOYSTICK)]
    [InlineData(Settings.ControlMove.AUTO_WALK)]
    public void Only_the_hint_of_the_configured_control_mode_is_switched_on_and_it_starts_hidden(Settings.ControlMove mode)
    {
        var ui = hud.UI;
        ui.Destroy();
        // Both hints are switched off first, so the active states read below can only come from
        // Init, which needs the control mode set before it runs.
        ui.tutorialJoystick!.GameObject.SetActive(false);
        ui.tutorialAutoMove!.GameObject.SetActive(false);
        hud.World.Settings.controlMove = mode;

        ui.Init();

        var chosen = mode == Settings.ControlMove.JOYSTICK ? ui.tutorialJoystick : ui.tutorialAutoMove;
        var other = mode == Settings.ControlMove.JOYSTICK ? ui.tutorialAutoMove : ui.tutorialJoystick;
        Assert.Same(chosen, ui.tutorial);
        Assert.True(chosen.GameObject.ActiveSelf);
        Assert.False(other.GameObject.ActiveSelf);
        Assert.Equal(0f, chosen.canvasGroup.Alpha);
        Assert.False(chosen.animation.IsPlaying);
    }
}

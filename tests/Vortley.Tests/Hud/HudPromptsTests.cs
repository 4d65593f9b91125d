/*
 * Checks the prompts that react to the run: the get-up prompt, the coin counter and the win
 * banner. The prompt test drives a CharacterRun, since it needs a figure that can be knocked down
 * and tapped up again; the others use a HudWorld and change the model or end the run directly. All
 * of them step game time and compare what the HUD shows before, during and after the change.
 */
using System.Numerics;
using Velmora.GameCore;
using Velmora.Utils;
using Velmora.Vortley;
using Vortley.Tests.Character;

namespace Vortley.Tests.Hud;

[Collection("Game")]
public sealed class HudPromptsTests
{
    /// <summary>
    /// Press and release each get a frame of their own, since the input is read once per frame;
    /// both taps fall on the same point within four frames.
    /// </summary>
    private static void DoubleTap(CharacterRun run)
    {
        for (int i = 0; i < 2; i++)
        {
            run.Input.SetPointer(new Vector2(270, 700), true);
            run.Game.Step();
            run.Input.SetPointer(new Vector2(270, 700), false);
            run.Game.Step();
        }
    }

    [Theory]
    [InlineData(Settings.ControlStandUp.ON_DOUBLE_TAP, true)]
    // Other rules stand the figure up without a tap: telling the player to tap would be a lie.
    [InlineData(Settings.ControlStandUp.ON_RELEASE, false)]
    [InlineData(Settings.ControlStandUp.DISABLED, false)]
    public void Knocked_down_the_get_up_prompt_shows_only_under_the_double_tap_rule_and_goes_when_it_stands(
        Settings.ControlStandUp rule, bool prompts)
    {
        using var run = new CharacterRun(s => s.controlStandUp = rule);
        var prompt = GameController.UI.getUpPrompt!;
        run.ToRunning();
        run.Place(new Vector3(0, 0, -(run.Level.DistanceStand - 1)));
        run.Game.Step(10);
        // Ten frames of ordinary walking first: the prompt must not show while the figure is on
        // its feet.
        Assert.False(prompt.IsShowing);

        run.ToCrawling();
        run.Game.Step();
        Assert.Equal(prompts, prompt.IsShowing);
        // Half a second is enough for the fade, so the alpha must be exactly 1, or still 0 under
        // the other rules.
        run.Game.StepSeconds(0.5f);
        Assert.Equal(prompts ? 1f : 0f, prompt.canvasGroup.Alpha);
        if (!prompts)
            return;

        Assert.Equal("Double-tap to get up!", prompt.GetComponentInChildren<Engine.UI.Text>()!.Value);
        DoubleTap(run);
        // No further frame is stepped: the second release itself has to bring the figure up.
        Assert.Equal(Velmora.Vortley.Character.PlayerState.STANDING, run.State);
        run.Game.StepSeconds(Velmora.Vortley.GetUpPrompt.FadeSeconds + 0.05f);
        Assert.False(prompt.IsShowing);
    }

    [Fact]
    public void A_coin_change_counts_up_over_game_time_to_the_new_balance()
    {
        using var hud = new HudWorld();
        var coins = Controller.Model!.ResCoins;
        var balance = hud.UI.coinBalance!;
        // Sets a known balance of 40 and waits for its own count to finish, so that the next one
        // starts from there.
        coins.SetAmount(40, true, Resource.Condition.OVERRIDE);
        hud.Seconds(CoinBalance.CountSeconds + 0.1f);
        Assert.Equal(40, balance.Shown);

        coins.AddAmount(800, true);
        hud.Step();
        var seen = new List<int> { balance.Shown };
        float start = hud.World.Game.Time;
        // The 2 s limit turns a count that never ends into a failed check instead of an endless
        // loop.
        while (balance.IsCounting && hud.World.Game.Time - start < 2f)
        {
            hud.Step();
            seen.Add(balance.Shown);
        }

        float took = hud.World.Game.Time - start;
        // The clock starts one frame after the change, so the time measured may come out a little
        // under CountSeconds.
        Assert.InRange(took, CoinBalance.CountSeconds - 0.1f, CoinBalance.CountSeconds + 0.05f);
        Assert.Equal(840, balance.Shown);
        Assert.Equal("840", balance.text.Value);
        // It climbs through the numbers between, never past the balance nor back.
        Assert.True(seen.Count(v => v > 40 && v < 840) >= 10, "no count-up between the balances");
        // Equal to its own sorted copy means the list never goes down; repeated values are
        // allowed.
        Assert.Equal(seen.OrderBy(v => v), seen);
    }

    [Fact]
    public void A_win_shows_the_banner_while_the_figure_dances_and_the_end_dialog_replaces_it()
    {
        using var hud = new HudWorld();
        var banner = hud.UI.winBanner!;
        hud.StartRun();
        hud.Step();
        Assert.False(banner.IsShowing);

        // Ends the run directly, without collecting stars, as only the outro matters here.
        GameController.Instance!.GameOutroStarted(GameEndResult.WIN);
        hud.Seconds(0.5f);
        Assert.True(banner.IsShowing);
        Assert.Equal("Level complete", banner.text.Value);

        // It stays through the whole dance, up to the frame the end dialog opens.
        float start = hud.World.Game.Time;
        // The clock starts 0.5 s after the win, so the 2.5 s asked for below stand for 3 s in all.
        // The limit of 12 s keeps a missing dialog from hanging the test.
        while (!hud.World.View.HasDialogs && hud.World.Game.Time - start < 12f)
        {
            Assert.True(banner.IsShowing, "the banner went before the dialog came");
            hud.Step();
        }
        Assert.True(hud.World.View.HasDialogs, "no end dialog");
        // The end routine's waits are kept: the dialog comes no sooner than 3 s after the win.
        Assert.True(hud.World.Game.Time - start >= 2.5f, "the dialog came too soon");
        Assert.False(banner.IsShowing);
    }

    [Fact]
    public void A_loss_shows_no_banner()
    {
        using var hud = new HudWorld();
        hud.StartRun();
        hud.Step();
        GameController.Instance!.Die();
        // Twice the wait after which the win test already sees its banner, so a late one would be
        // caught.
        hud.Seconds(1f);
        Assert.False(hud.UI.winBanner!.IsShowing);
    }
}

/*
 * Exercises DialogView with small test dialogs: opening, stacking, hiding, clearing and destroying
 * them, and the shade that follows the topmost modal one. Each test gets a fresh DialogWorld,
 * since xUnit builds a new instance of the class per test, and moves time by hand in frames of a
 * sixtieth of a second. Results are read from the world's update counter, draw order, shade colour
 * and log.
 */
using Engine.Logging;
using Velmora;

namespace Vortley.Tests.Dialogs;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which the static logger and runtime
/// swapped by DialogWorld need.
/// </summary>
[Collection("Game")]
public sealed class DialogViewTests : IDisposable
{
    /// <summary>
    /// The alpha a finished fade reaches when a dialog's ShadeOpacity was left as it is.
    /// </summary>
    private const float DefaultOpacity = 0.6f;

    private readonly DialogWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the settings dialog pauses the game; the shade still fades in
    public void A_modal_dialog_is_open_at_once_and_the_shade_fades_in_over_half_a_second(float timeScale)
    {
        world.Runtime.Clock.TimeScale = timeScale;

        var dialog = world.Add<NoticeDialog>();

        Assert.Equal(DialogState.OPEN, dialog.State);
        Assert.True(dialog.canvasGroup!.Interactable);
        Assert.True(dialog.GameObject.ActiveInHierarchy);
        Assert.Same(world.View.dialogHolder, dialog.Transform.Parent);
        Assert.True(world.View.HasDialogs);
        Assert.Equal(1, world.Updates);
        Assert.Equal(["Shade", "NoticeDialog"], world.DrawOrder);
        Assert.True(world.ShadeShown);
        Assert.Equal(0f, world.ShadeAlpha);

        // 29 frames are about 0.483 s, just short of the half-second fade, so the alpha lies
        // strictly between its ends; the 30th frame lands on the target.
        world.Step(29);
        Assert.True(world.ShadeAlpha is > 0f and < DefaultOpacity, $"alpha {world.ShadeAlpha}");
        world.Step();
        Assert.Equal(DefaultOpacity, world.ShadeAlpha);
        // Scaled time moves by 30/60 s times the scale: 0.5 at scale 1 and 0 at scale 0, though
        // the shade faded in both cases.
        Assert.Equal(0.5f * timeScale, world.Runtime.Clock.Time, 1e-4f);
        Assert.Empty(world.Problems);
    }

    [Fact]
    public void Hiding_returns_the_dialog_to_its_pool_and_fades_the_shade_out()
    {
        var dialog = world.Add<NoticeDialog>();
        world.Step(30);
        // Adding the dialog has already raised one update; zeroing the counter leaves just the one
        // from hiding.
        world.Updates = 0;

        dialog.Hide();

        Assert.Equal(DialogState.CLOSED, dialog.State);
        Assert.True(dialog.IsPooled);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Same(world.Host.Transform, dialog.Transform.Parent);
        Assert.False(world.View.HasDialogs);
        Assert.Equal(1, world.Updates);

        world.Step(29);
        Assert.True(world.ShadeShown);
        Assert.True(world.ShadeAlpha is > 0f and < DefaultOpacity, $"alpha {world.ShadeAlpha}");
        world.Step();
        Assert.Equal(0f, world.ShadeAlpha);
        Assert.False(world.ShadeShown);

        // The next dialog of its type is the same object, set up again.
        Assert.Same(dialog, world.Add<NoticeDialog>());
        // Inits counts over the life of the object, so a reused dialog shows one Init for each
        // Add.
        Assert.Equal(2, dialog.Inits);
        Assert.Equal(DialogState.OPEN, dialog.State);
    }

    [Fact]
    public void Clear_destroys_the_dialogs_and_puts_the_shade_out_at_once()
    {
        var dialog = world.Add<NoticeDialog>();
        // Ten frames leave the shade in mid-fade, so the clear has a running fade to cut off. The
        // 40 frames stepped at the end would show it if that fade went on.
        world.Step(10);
        world.Updates = 0;

        world.View.Clear(true);

        Assert.True(dialog.IsPooled);
        Assert.Equal(DialogState.CLOSED, dialog.State);
        Assert.False(world.View.HasDialogs);
        Assert.Equal(2, world.Updates); // the removal, then the clear
        Assert.Equal(0f, world.ShadeAlpha);
        Assert.False(world.ShadeShown);
        world.Step(40);
        Assert.Equal(0f, world.ShadeAlpha);
        Assert.False(world.ShadeShown);
    }

    [Fact]
    public void The_stack_holds_one_dialog_per_type()
    {
        var notice = world.Add<NoticeDialog>();
        bool called = false;

        // Calls the view directly because world.Add would throw on the null expected here.
        Assert.Null(world.View.AddDialog<NoticeDialog>(_ => called = true));
        var prompt = world.Add<PromptDialog>();

        Assert.False(called);
        Assert.Equal([notice, prompt], world.View.ActiveDialogs);
        Assert.Same(notice, world.View.GetDialog<NoticeDialog>());
        Assert.Same(notice, world.View.GetDialog<TestDialog>()); // the first from the bottom
        Assert.Empty(world.Problems);
    }

    [Fact]
    public void The_top_dialog_hears_it_is_in_front_and_those_below_that_they_are_behind()
    {
        var notice = world.Add<NoticeDialog>();
        var prompt = world.Add<PromptDialog>();
        // Each addition notifies the stack: notice heard "front" while alone, then "back" when
        // prompt came on top of it.
        Assert.Equal(["front", "back"], notice.Heard);
        Assert.Equal(["front"], prompt.Heard);

        // The notifications are repeated even though the order has not changed, so a dialog's
        // handlers must cope with hearing the same thing twice.
        world.View.UpdateVisibility();
        Assert.Equal(["front", "back", "back"], notice.Heard);
        Assert.Equal(["front", "front"], prompt.Heard);

        prompt.Hide();
        Assert.Equal(["front", "back", "back", "front"], notice.Heard);
        Assert.Equal(["front", "front"], prompt.Heard);
    }

    [Fact]
    public void The_shade_stays_just_beneath_the_topmost_modal_dialog_while_one_is_open()
    {
        var notice = world.Add<NoticeDialog>();
        var prompt = world.Add<PromptDialog>(shadeOpacity: 0.9f);
        var toast = world.Add<ToastDialog>();

        // A dialog that is not modal leaves the shade under the modal one below it.
        Assert.Equal(["NoticeDialog", "Shade", "PromptDialog", "ToastDialog"], world.DrawOrder);
        // 60 frames are a full second, enough for the half-second fade to settle on the new
        // opacity.
        world.Step(60);
        Assert.Equal(0.9f, world.ShadeAlpha);

        toast.Hide();
        world.Add<FadingDialog>(shadeOpacity: 0.8f);
        Assert.Equal(["NoticeDialog", "PromptDialog", "Shade", "FadingDialog"], world.DrawOrder);
        // Removing at once skips the 0.3 s fade of this dialog, so the draw order can be checked
        // without a step in between.
        world.View.RemoveDialog<FadingDialog>(immediate: true);
        Assert.Equal(["NoticeDialog", "Shade", "PromptDialog"], world.DrawOrder);
        world.Step(60);
        Assert.Equal(0.9f, world.ShadeAlpha);

        prompt.Hide();
        Assert.Equal(["Shade", "NoticeDialog"], world.DrawOrder);
        world.Step(60);
        Assert.True(world.ShadeShown);
        Assert.Equal(DefaultOpacity, world.ShadeAlpha);

        notice.Hide();
        world.Step(30);
        Assert.False(world.ShadeShown);
    }

    [Fact]
    public void Back_press_hides_the_top_open_dialog_and_a_shade_click_hides_them_all()
    {
        Assert.False(world.View.OnBackPress());

        var notice = world.Add<NoticeDialog>();
        var prompt = world.Add<PromptDialog>();
        Assert.True(world.View.OnBackPress());
        Assert.Equal([notice], world.View.ActiveDialogs);
        Assert.True(prompt.IsPooled);

        world.Add<PromptDialog>();
        world.View.OnShadeClick();
        Assert.False(world.View.HasDialogs);
        Assert.False(world.View.OnBackPress());
    }

    [Fact]
    public void A_dialog_without_a_pool_is_reported_and_not_added()
    {
        Assert.Null(world.View.AddDialog<UnpooledDialog>(d => d.Init()));

        // Both messages are compared whole and in order: the pool's warning comes before the
        // view's error.
        Assert.Equal(
            [
                (LogLevel.Warning, "#Pooler# Pooler does not contain UnpooledDialog"),
                (LogLevel.Error, "$Dialog# Cannot instantiate dialog of type Vortley.Tests.Dialogs.UnpooledDialog"),
            ],
            world.Problems);
        Assert.False(world.View.HasDialogs);
    }

    [Fact]
    public void Clearing_without_haste_ends_even_with_a_dialog_that_is_still_closing()
    {
        var fading = world.Add<FadingDialog>();
        var notice = world.Add<NoticeDialog>();
        // Hide only starts a 0.3 s tween here, so Clear meets a dialog in the CLOSING state, below
        // another one, which a further call to Hide would not finish.
        fading.Hide();
        Assert.Equal(DialogState.CLOSING, fading.State);

        world.View.Clear(false);

        Assert.False(world.View.HasDialogs);
        Assert.True(fading.IsPooled);
        Assert.True(notice.IsPooled);
        // Half a second outlasts the 0.3 s tween, so a completion that arrived after the return to
        // the pool would have had time to log a problem.
        world.Step(30);
        Assert.Empty(world.Problems);
    }

    [Fact]
    public void Destroy_drops_the_listeners_before_it_clears_the_view()
    {
        var dialog = world.Add<NoticeDialog>();
        world.Updates = 0;

        world.View.Destroy();

        // Clearing with the listener attached counts two updates; none here shows that the
        // listener was gone before the dialog was removed.
        Assert.Equal(0, world.Updates);
        Assert.True(dialog.IsPooled);
        Assert.False(world.ShadeShown);
        // The view still takes dialogs after Destroy, but the dropped listener does not come back.
        Assert.NotNull(world.Add<NoticeDialog>());
        Assert.Equal(0, world.Updates);
    }
}

/*
 * Drives the dialog gallery scene in a headless game, from the variable that picks the first
 * dialog to real pointer clicks on its buttons. Start builds a development harness, loads the
 * scene and steps until the gallery is Ready, and the tests then look at the open dialogs and the
 * log. The harness sits in a field so that Dispose can release it and run its error check. The
 * release test skips Start, because without development mode the scene is not registered.
 */
using Engine;
using Engine.Input;
using Engine.Logging;
using Engine.UI;
using Velmora;
using Velmora.Vortley;

namespace Vortley.Tests.Gallery;

[Collection("Game")]
public sealed class UiGalleryTests : IDisposable
{
    private GameHarness? game;

    public void Dispose() => game?.Dispose();

    private UiGallery Start(string? openAtStart)
    {
        game = new GameHarness(development: true,
            environment: name => name == UiGalleryScene.OpenVariable ? openAtStart : null);
        game.Runtime.Scenes.LoadSceneNow(UiGalleryScene.Name);
        var gallery = game.Runtime.FindFirstObjectByType<UiGallery>()!;
        Assert.True(game.StepUntil(() => gallery.Ready, 5), "the model never got ready");
        return gallery;
    }

    /// <summary>
    /// An unset variable opens the settings, spaces around a name are ignored, and "none" opens no
    /// dialog, which the null stands for.
    /// </summary>
    public static TheoryData<string?, string?> OpenCases => new()
    {
        { null, nameof(DialogSettings) },
        { " DialogLevelWin ", nameof(DialogLevelWin) },
        { "DialogLevelLose", nameof(DialogLevelLose) },
        { "none", null },
    };

    [Theory]
    [MemberData(nameof(OpenCases))]
    public void The_gallery_opens_the_dialog_its_variable_names_and_stays_in_its_scene(string? variable, string? expected)
    {
        var gallery = Start(variable);
        game!.Step(180); // frames: the settings dialog stops game time

        // SingleOrDefault throws when two dialogs are open, so this also fails on an extra one;
        // with none open it gives null.
        Assert.Equal(expected, gallery.dialogView.ActiveDialogs.SingleOrDefault()?.GetType().Name);
        Assert.Equal(UiGalleryScene.Name, game.Runtime.Scenes.ActiveScene.Name);
        Assert.Empty(game.Log.Messages(LogLevel.Warning));
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void An_unknown_dialog_name_is_reported_and_opens_nothing()
    {
        var gallery = Start("DialogShop");

        Assert.False(gallery.dialogView.HasDialogs);
        Assert.Contains(game!.Log.Messages(LogLevel.Warning), m => m.Contains("'DialogShop'") && m.Contains(UiGalleryScene.OpenVariable));
    }

    [Fact]
    public void Its_buttons_open_the_end_dialogs_once_the_settings_are_closed()
    {
        var gallery = Start(null);
        var input = new ScriptedInput();
        game!.Runtime.Input.Source = input;
        // Holds the pointer down for three frames and then releases it for one, so that the UI
        // sees a press and a release at the target's centre.
        void Click(Component target)
        {
            var at = UiSpace.RectToScreen((RectTransform)target.Transform).Center;
            input.SetPointer(at, true);
            game.Step(3);
            input.SetPointer(at, false);
            game.Step();
        }

        Click(gallery.dialogView.GetDialog<DialogSettings>()!.ButtonClose);
        // The frame counts between clicks give the dialogs time to close or play out before the
        // next button is pressed.
        game.Step(36);
        Click(gallery.openWin);
        var win = gallery.dialogView.GetDialog<DialogLevelWin>();
        game.Step(72);
        Click(win!.ButtonClaim);
        game.Step(36);
        Click(gallery.openLose);

        // The win dialog was fetched before its claim button was clicked, so its stars and coins
        // can still be read here after it has left the active dialogs.
        Assert.Equal([true, true, true], win.stars.Select(s => s.Star.IsOn));
        Assert.Equal("800", win.coinsText.Value);
        Assert.IsType<DialogLevelLose>(Assert.Single(gallery.dialogView.ActiveDialogs));
    }

    [Fact]
    public void Release_builds_have_no_gallery()
    {
        game = new GameHarness(development: false);

        Assert.False(game.Runtime.Scenes.IsRegistered(UiGalleryScene.Name));
    }
}

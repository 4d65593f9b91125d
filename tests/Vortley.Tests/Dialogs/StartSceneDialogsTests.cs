/*
 * Loads the start scene, steps one frame and checks the layout its dialogs rely on: the view is
 * its own dialog holder, and the shade is a transparent, inactive child whose anchors span it.
 */
using System.Numerics;
using Engine.Rendering;
using Velmora.Vortley;

namespace Vortley.Tests.Dialogs;

[Collection("Game")]
public class StartSceneDialogsTests
{
    [Fact]
    public void The_start_scene_has_a_dialog_layer_over_the_loading_screen_with_its_shade_among_the_dialogs()
    {
        using var game = new GameHarness();
        game.LoadStartScene();
        game.Step();

        var view = game.Runtime.FindFirstObjectByType<ControllerInit>()!.DialogView;
        Assert.Same(view.Transform, view.dialogHolder);
        Assert.Same(view.dialogHolder, view.shade.Transform.Parent);
        Assert.Equal(Vector2.One, view.shade.RectTransform.AnchorMax);
        Assert.Equal(Vector2.Zero, view.shade.RectTransform.AnchorMin);
        Assert.Equal(Palette.Shade.WithAlpha(0f), view.shade.Color);
        Assert.False(view.shade.GameObject.ActiveSelf); // switched off by the controller's Init
        // Later siblings are drawn over earlier ones, so the last index puts the dialogs on top.
        Assert.Equal(view.Transform.Parent!.ChildCount - 1, view.Transform.SiblingIndex);
    }
}

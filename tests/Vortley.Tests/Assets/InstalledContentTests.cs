/*
 * Checks what installing the game leaves in a fresh runtime, its layer numbers and registered
 * sprites, and then the shapes of the vector sprites themselves. Only the first test needs a
 * running GameHarness. The "Game" collection keeps xUnit from running these tests in parallel with
 * other classes of that collection.
 */
using Engine.UI;
using Velmora.Vortley;

namespace Vortley.Tests.Assets;

[Collection("Game")]
public sealed class InstalledContentTests
{
    [Fact]
    public void Installing_the_game_names_its_layers_and_registers_its_sprites()
    {
        using var game = new GameHarness();
        var layers = game.Runtime.Physics.Layers;

        // The numbers the props, the figure and the ragdoll have always been on.
        Assert.Equal([0, 8, 9, 10, 11, 12], new[] { "Default", "Player", "Floor", "Obstacle", "Ragdoll", "Star" }.Select(layers.NameToLayer));
        // Ties the constants used in code to the named layers, so that the two cannot drift apart.
        Assert.Equal([GameLayers.Player, GameLayers.Star], new[] { "Player", "Star" }.Select(layers.NameToLayer));
        foreach (var sprite in UiSprites.All)
            Assert.Same(sprite, game.Runtime.UI.Sprites.Get(sprite.Name));
        Assert.Same(UiSprites.Chest, game.Runtime.UI.Sprites.Get("chest"));
        Assert.Same(UiSprites.Coin, game.Runtime.UI.Sprites.Get("coin"));
    }

    [Fact]
    public void Every_game_sprite_stays_inside_its_box_and_paints_before_it_erases()
    {
        foreach (var sprite in UiSprites.All.Where(s => s.Kind == SpriteKind.Vector))
        {
            var triangles = sprite.Triangles;
            Assert.NotEmpty(triangles);
            foreach (var t in triangles)
            {
                // A sprite's box is 1 high and Aspect wide, so x is held against Aspect and y
                // against 1.
                foreach (var p in new[] { t.A, t.B, t.C })
                    Assert.True(p.X >= -1e-4f && p.Y >= -1e-4f && p.X <= sprite.Aspect + 1e-4f && p.Y <= 1 + 1e-4f, $"{sprite.Name}: {p}");
            }
            Assert.False(triangles[0].Erase, sprite.Name);
        }
    }
}

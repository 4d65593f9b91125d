using Engine.Physics;

namespace Velmora.Vortley;

/// <summary>The game's physics layers, named on the runtime when the game is installed.</summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int Floor = 9;
    public const int Obstacle = 10;
    public const int Ragdoll = 11;
    public const int Star = 12;

    public static void Name(PhysicsLayers layers)
    {
        layers.SetLayerName(Player, nameof(Player));
        layers.SetLayerName(Floor, nameof(Floor));
        layers.SetLayerName(Obstacle, nameof(Obstacle));
        layers.SetLayerName(Ragdoll, nameof(Ragdoll));
        layers.SetLayerName(Star, nameof(Star));
    }
}

using Engine.UI;

namespace Velmora.Vortley;

/// <summary>Sprites of the control hints, registered by name at install beside the game's others.</summary>
public static class HintSprites
{
    /// <summary>A bold arrow pointing up (y down in sprite space): the way to drag, away from the hole.</summary>
    public static readonly Sprite ArrowUp = Sprite.Vector("hint-arrow-up", 1,
        SpritePart.Line(new(0.5f, 0.86f), new(0.5f, 0.22f), 0.17f),
        SpritePart.Polyline(0.17f, new(0.2f, 0.48f), new(0.5f, 0.16f), new(0.8f, 0.48f)));

    public static readonly IReadOnlyList<Sprite> All = [ArrowUp];

    public static void Register(SpriteLibrary library)
    {
        foreach (var sprite in All)
            library.Register(sprite);
    }
}

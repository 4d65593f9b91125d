namespace Engine.UI;

/// <summary>Sprites by name: the built-in ones, and any the game registers.</summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);

    public SpriteLibrary()
    {
        foreach (var sprite in Sprites.All)
            byName[sprite.Name] = sprite;
    }

    public IReadOnlyCollection<string> Names => byName.Keys;

    /// <summary>Adds a sprite, replacing one of the same name.</summary>
    public void Register(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        byName[sprite.Name] = sprite;
    }

    public bool TryGet(string name, out Sprite sprite) => byName.TryGetValue(name, out sprite!);

    public Sprite Get(string name) => TryGet(name, out var sprite)
        ? sprite
        : throw new KeyNotFoundException($"No sprite named '{name}'. Known: {string.Join(", ", byName.Keys.Order(StringComparer.Ordinal))}.");
}

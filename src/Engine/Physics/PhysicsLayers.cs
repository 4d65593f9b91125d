namespace Engine.Physics;

/// <summary>
/// Names of a runtime's 32 physics layers (a <see cref="GameObject.Layer"/> is an index 0 to 31),
/// reached through <see cref="PhysicsWorld.Layers"/>. Only layer 0, "Default", is named from the
/// start; a game names its own layers when it is installed. Which layers collide is per world too:
/// <see cref="PhysicsWorld.IgnoreLayerCollision"/>.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;
    public const int Default = 0;
    public const string DefaultName = "Default";

    /// <summary>A layer mask with every layer in it.</summary>
    public const int AllLayers = ~0;

    private readonly string[] names = new string[Count];

    public PhysicsLayers()
    {
        Array.Fill(names, "");
        names[Default] = DefaultName;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        return Array.IndexOf(names, name);
    }

    /// <summary>The layer's name; empty for an unnamed layer.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] : "";

    /// <summary>Names a layer; an empty name clears it. A name may belong to one layer only.</summary>
    public void SetLayerName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        ArgumentNullException.ThrowIfNull(name);
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
            throw new ArgumentException($"Layer name '{name}' already belongs to layer {existing}.", nameof(name));
        names[layer] = name;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }
}

namespace Engine.Physics;

/// <summary>
/// Names of the 32 physics layers (a <see cref="GameObject.Layer"/> is an index 0 to 31). Names are
/// project settings, the same for every runtime. Named from the start: 0 "Default", 8 "Player",
/// 9 "Floor", 10 "Obstacle", 11 "Ragdoll", 12 "Star"; <see cref="SetLayerName"/> names the others.
/// Which layers collide is per world: <see cref="PhysicsWorld.IgnoreLayerCollision"/>.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int Player = 8;
    public const int Floor = 9;
    public const int Obstacle = 10;
    public const int Ragdoll = 11;
    public const int Star = 12;

    /// <summary>A layer mask with every layer in it.</summary>
    public const int AllLayers = ~0;

    private static readonly object Gate = new();

    // Copied on write so readers need no lock.
    private static string[] names = CreateDefaults();

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        var current = names;
        for (int i = 0; i < Count; i++)
        {
            if (current[i].Length > 0 && current[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>The layer's name; empty for an unnamed layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] : "";

    /// <summary>Names a layer; an empty name clears it. A name may belong to one layer only.</summary>
    public static void SetLayerName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            int existing = NameToLayer(name);
            if (name.Length > 0 && existing >= 0 && existing != layer)
                throw new ArgumentException($"Layer name '{name}' already belongs to layer {existing}.", nameof(name));
            var copy = (string[])names.Clone();
            copy[layer] = name;
            names = copy;
        }
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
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

    private static string[] CreateDefaults()
    {
        var result = new string[Count];
        Array.Fill(result, "");
        result[Default] = "Default";
        result[Player] = "Player";
        result[Floor] = "Floor";
        result[Obstacle] = "Obstacle";
        result[Ragdoll] = "Ragdoll";
        result[Star] = "Star";
        return result;
    }
}

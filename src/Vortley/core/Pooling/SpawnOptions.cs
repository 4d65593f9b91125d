using System.Numerics;

namespace Velmora.Utils;

/// <summary>Where a spawned object is placed; the default puts it at its parent's origin, unrotated.</summary>
public struct SpawnOptions
{
    /// <summary>False: <see cref="position"/> and <see cref="rotation"/> are relative to the new parent.</summary>
    public bool WorldSpace;

    public Vector3 position;

    /// <summary>The all-zero default counts as no rotation.</summary>
    public Quaternion rotation;

    // A zero quaternion cannot be normalised; it stands for "unrotated".
    internal readonly Quaternion Orientation => rotation == default ? Quaternion.Identity : rotation;
}

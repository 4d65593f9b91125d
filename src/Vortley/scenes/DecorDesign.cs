using System.Numerics;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>
/// One kind of decoration a theme floats beside its belt: the mesh (built once, shared by every
/// level of the theme), how it glows and how it turns. Each placed copy varies the turn a little.
/// </summary>
public sealed class DecorDesign(string name, Func<Mesh> build)
{
    private readonly Lazy<Mesh> mesh = new(build);

    public string Name => name;

    public Mesh Mesh => mesh.Value;

    /// <summary>Degrees per second about the decoration's own x, y and z.</summary>
    public Vector3 Spin { get; init; } = new(0, 30, 0);

    /// <summary>Added after lighting, for the things that shine at night or in the evening.</summary>
    public Color Glow { get; init; } = Color.Black;

    /// <summary>Seen face on: starts turned towards the camera instead of at a random heading.</summary>
    public bool FacesCamera { get; init; }

    /// <summary>Degrees its top leans towards the camera, so a flat thing shows its face as it turns in its own plane.</summary>
    public float Tilt { get; init; }
}

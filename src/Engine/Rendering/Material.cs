using System.Numerics;

namespace Engine.Rendering;

/// <summary>A texture the renderer generates: a mask that mixes <see cref="Material.Color"/> with <see cref="Material.PatternColor"/>.</summary>
public enum Pattern
{
    None,

    /// <summary>V shapes along v, pointing towards v = 0.</summary>
    Chevrons,

    /// <summary>Bands across v.</summary>
    Stripes,

    Checker,
}

/// <summary>
/// How a surface looks. Mutable so the game can animate it (a scrolling pattern moves <see cref="Offset"/>);
/// renderers that share one material are drawn together.
/// </summary>
public sealed class Material
{
    private static int nextId;

    public Material() => Id = Interlocked.Increment(ref nextId);

    public Material(Color color) : this() => Color = color;

    public int Id { get; }

    public string Name { get; set; } = "Material";

    /// <summary>Base colour; its alpha is the opacity of a <see cref="Transparent"/> material.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Added after lighting, so a glowing part stays bright in the shade.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Drawn in its own colour, without light.</summary>
    public bool Unlit { get; set; }

    public Pattern Pattern { get; set; }

    /// <summary>The pattern's second colour (where the mask is full).</summary>
    public Color PatternColor { get; set; } = new(0f, 0f, 0f, 0.25f);

    /// <summary>Pattern repeats per unit of UV.</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;

    /// <summary>Added to the UV before tiling; scroll it to move the pattern.</summary>
    public Vector2 Offset { get; set; }

    public bool Transparent { get; set; }

    /// <summary>Fades into the background colour with distance (see <see cref="RenderSettings.FadeColorName"/>).</summary>
    public bool ReceivesFog { get; set; } = true;

    public bool CastsShadow { get; set; } = true;

    public override string ToString() => $"{Name} #{Id}";
}

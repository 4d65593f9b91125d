using Engine.Rendering;

namespace Velmora.Parser;

/// <summary>A material's base colour and emission, read from one cell as "#color" or "#color,#emission".</summary>
public record struct MaterialProp
{
    public Color color;
    public Color emission;

    public MaterialProp(Color color, Color emission)
    {
        this.color = color;
        this.emission = emission;
    }
}

namespace Engine.UI;

public enum SpriteKind
{
    /// <summary>Fills the image's rectangle.</summary>
    Rectangle,

    /// <summary>Fills the rectangle with corners rounded by the image's corner radius (in canvas units).</summary>
    RoundedPanel,

    /// <summary>The largest circle that fits the rectangle, centred.</summary>
    Circle,

    /// <summary>A circle with a round hole, the hole's radius a fraction of the circle's.</summary>
    Ring,

    /// <summary>A drawing made of parts, stretched over the rectangle (or fitted with preserve aspect).</summary>
    Vector,
}

/// <summary>
/// A named shape an image draws, made in code instead of loaded from a texture. The simple kinds
/// are drawn directly at any size; a vector sprite is a list of parts in a box of the given aspect.
/// </summary>
public sealed class Sprite
{
    private SpriteTriangle[]? triangles;

    private Sprite(string name, SpriteKind kind, float aspect, float innerRadius, SpritePart[] parts)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!(aspect > 0) || float.IsInfinity(aspect))
            throw new ArgumentOutOfRangeException(nameof(aspect), aspect, "The aspect must be a positive width over height.");
        Name = name;
        Kind = kind;
        Aspect = aspect;
        InnerRadius = innerRadius;
        Parts = parts;
    }

    public string Name { get; }

    public SpriteKind Kind { get; }

    /// <summary>Width over height of the drawing's box; kept when an image preserves the aspect.</summary>
    public float Aspect { get; }

    /// <summary>Of a ring: the hole's radius as a fraction of the outer radius.</summary>
    public float InnerRadius { get; }

    public IReadOnlyList<SpritePart> Parts { get; }

    /// <summary>Whether an image keeps this sprite's aspect anyway (round shapes do).</summary>
    public bool IsRound => Kind is SpriteKind.Circle or SpriteKind.Ring;

    /// <summary>The parts as triangles in painting order; made once, on first use.</summary>
    public IReadOnlyList<SpriteTriangle> Triangles
    {
        get
        {
            if (triangles == null)
            {
                var list = new List<SpriteTriangle>();
                SpriteTessellator.Tessellate(Parts, list);
                triangles = [.. list];
            }
            return triangles;
        }
    }

    public static Sprite Rectangle(string name) => new(name, SpriteKind.Rectangle, 1, 0, []);

    public static Sprite RoundedPanel(string name) => new(name, SpriteKind.RoundedPanel, 1, 0, []);

    public static Sprite Circle(string name) => new(name, SpriteKind.Circle, 1, 0, []);

    /// <param name="innerRadius">The hole's radius as a fraction of the outer radius, 0 to 1.</param>
    public static Sprite Ring(string name, float innerRadius)
    {
        if (!(innerRadius is >= 0 and < 1))
            throw new ArgumentOutOfRangeException(nameof(innerRadius), innerRadius, "The inner radius must be smaller than the outer one.");
        return new Sprite(name, SpriteKind.Ring, 1, innerRadius, []);
    }

    /// <param name="aspect">Width over height of the box the parts are drawn in.</param>
    public static Sprite Vector(string name, float aspect, params SpritePart[] parts)
    {
        if (parts.Length == 0)
            throw new ArgumentException("A vector sprite needs at least one part.", nameof(parts));
        return new Sprite(name, SpriteKind.Vector, aspect, 0, parts);
    }

    public override string ToString() => Name;
}

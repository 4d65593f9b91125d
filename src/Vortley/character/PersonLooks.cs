using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>What a person wears on the belt, how tall and how broad the figure is.</summary>
public sealed record PersonLook
{
    /// <summary>Names the template, its pool and the look's meshes.</summary>
    public required string Name { get; init; }

    /// <summary>Standing height in metres.</summary>
    public required float Height { get; init; }

    /// <summary>Girth of the body and limbs against an ordinary build.</summary>
    public required float Build { get; init; }

    public required Color Top { get; init; }

    public required Color Bottom { get; init; }

    public required Color Skin { get; init; }

    public required Color Hair { get; init; }

    public required Color Shoes { get; init; }

    /// <summary>Scarf, hat band or whatever catches the eye on this look.</summary>
    public required Color Detail { get; init; }

    /// <summary>A long coat down to the knees instead of a shirt over shorts.</summary>
    public bool LongCoat { get; init; }

    /// <summary>A sun hat on the head and a camera on the chest.</summary>
    public bool SightSeer { get; init; }

    /// <summary>Bare legs below the shorts.</summary>
    public bool BareLegs { get; init; }

    /// <summary>Shuffles along while riding instead of standing about.</summary>
    public bool Shuffles { get; init; }

    /// <summary>The colours the burst flies apart in.</summary>
    public Color[] BurstColors => [Top, Bottom, Skin, Detail];
}

/// <summary>
/// The people who ride the belt. Muted everyday clothes and human heads, so that they never read as
/// the player's bright toy figure.
/// </summary>
public static class PersonLooks
{
    /// <summary>Tall and thin, in a long steel-blue overcoat and a cream scarf.</summary>
    public static readonly PersonLook Stroller = new()
    {
        Name = "PersonStroller",
        Height = 1.8f,
        Build = 0.85f,
        Top = Color.FromHex("#3F5F8F"),
        Bottom = Color.FromHex("#2B2D3A"),
        Skin = Color.FromHex("#D9A273"),
        Hair = Color.FromHex("#3A2A22"),
        Shoes = Color.FromHex("#4A3226"),
        Detail = Color.FromHex("#EFE4C8"),
        LongCoat = true,
        Shuffles = true,
    };

    /// <summary>Short and round, in a loud green shirt and khaki shorts, sun hat and camera.</summary>
    public static readonly PersonLook Tourist = new()
    {
        Name = "PersonTourist",
        Height = 1.58f,
        Build = 1.55f,
        Top = Color.FromHex("#4CC76A"),
        Bottom = Color.FromHex("#C9B27C"),
        Skin = Color.FromHex("#F0C08F"),
        Hair = Color.FromHex("#8A5A34"),
        Shoes = Color.FromHex("#F4F1EA"),
        Detail = Color.FromHex("#2A2A30"),
        SightSeer = true,
        BareLegs = true,
    };

    public static readonly PersonLook[] All = [Stroller, Tourist];
}

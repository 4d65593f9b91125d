namespace Engine.UI;

/// <summary>The plain shapes an image could draw before it had sprites; each stands for a built-in sprite.</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,

    /// <summary>Any other sprite; not a value to set.</summary>
    Other,
}

/// <summary>A sprite filling its rectangle, tinted by its colour: a panel, a bar, a dot, an icon.</summary>
public sealed class Image : Graphic
{
    private Sprite sprite = Sprites.Rectangle;

    public Sprite Sprite
    {
        get => sprite;
        set => sprite = value ?? Sprites.Rectangle;
    }

    public ImageShape Shape
    {
        get => sprite == Sprites.Rectangle ? ImageShape.Rectangle
            : sprite == Sprites.RoundedPanel ? ImageShape.RoundedRectangle
            : sprite == Sprites.Circle ? ImageShape.Circle
            : ImageShape.Other;
        set => sprite = value switch
        {
            ImageShape.Rectangle => Sprites.Rectangle,
            ImageShape.RoundedRectangle => Sprites.RoundedPanel,
            ImageShape.Circle => Sprites.Circle,
            _ => throw new ArgumentOutOfRangeException(nameof(value), value, "Set a sprite instead."),
        };
    }

    /// <summary>Corner radius of a rounded panel, in canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>How much of the image is shown, 0 to 1, filling from the left (for bars).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Fits a vector sprite into the rectangle at its own aspect, centred, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
}

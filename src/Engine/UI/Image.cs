namespace Engine.UI;

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}

/// <summary>A flat shape filling its rectangle: a panel, a bar, a dot.</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>How much of the image is shown, 0 to 1, filling from the left (for bars).</summary>
    public float FillAmount { get; set; } = 1f;
}

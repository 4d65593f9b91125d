namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label drawn with the UI font at a size in canvas units. The value may carry size markup
/// ("&lt;size=70%&gt;small&lt;/size&gt;", see <see cref="TextMarkup"/>) and line breaks ("\n").
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout layout = new();

    public string Value { get; set; } = string.Empty;

    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Breaks lines between words to stay inside the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits the rectangle.</summary>
    public bool AutoSize { get; set; }

    public float MinFontSize { get; set; } = 12f;

    /// <summary>Line advance as a multiple of the line's largest font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    public TextSettings Settings => new(FontSize, Bold, Alignment, Wrap, AutoSize, MinFontSize, LineSpacing);

    /// <summary>The text laid out in its rectangle with the runtime's measurer (canvas units, y down from the top).</summary>
    public TextLayout Layout
    {
        get
        {
            layout.Update(Value, RectTransform.Size, Settings, Runtime.UI.TextMeasurer);
            return layout;
        }
    }
}

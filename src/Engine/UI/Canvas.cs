using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A screen-space canvas laid out at a fixed reference resolution (portrait 1080 x 1920) and scaled
/// to fit the window; the leftover of a window that is not 9:16 is letterboxed.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    private Vector2 referenceResolution = DefaultReferenceResolution;

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            referenceResolution = value;
            // After Awake the rect transform already holds the old size; keep layout and conversions in step.
            if (Awoken && Transform is RectTransform rt)
                rt.RootSize = value;
        }
    }

    /// <summary>Canvases draw in ascending order; later ones draw over earlier ones (and take the pointer first).</summary>
    public int SortOrder { get; set; }

    // Ties in sort order go to the canvas enabled later.
    internal long Serial;

    protected internal override void Awake()
    {
        if (Transform is RectTransform rt)
            rt.RootSize = ReferenceResolution;
    }

    protected internal override void OnEnable() => Runtime.UI.AddCanvas(this);

    protected internal override void OnDisable() => Runtime.UI.RemoveCanvas(this);

    /// <summary>Pixels per canvas unit for a window of the given size.</summary>
    public float ScaleFor(Vector2 screenSize) =>
        MathF.Min(screenSize.X / ReferenceResolution.X, screenSize.Y / ReferenceResolution.Y);

    /// <summary>Where the canvas's lower-left corner sits, in window pixels from the lower left.</summary>
    public Vector2 OffsetFor(Vector2 screenSize) => (screenSize - ReferenceResolution * ScaleFor(screenSize)) * 0.5f;

    /// <summary>A window point (pixels, y down) to canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint, Vector2 screenSize)
    {
        float scale = ScaleFor(screenSize);
        if (scale <= 0)
            return Vector2.Zero; // a minimised window has no canvas to point at
        var offset = OffsetFor(screenSize);
        var fromBottom = new Vector2(screenPoint.X, screenSize.Y - screenPoint.Y);
        return (fromBottom - offset) / scale;
    }

    /// <summary>A canvas point (units, y up) to window pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint, Vector2 screenSize)
    {
        float scale = ScaleFor(screenSize);
        var p = canvasPoint * scale + OffsetFor(screenSize);
        return new Vector2(p.X, screenSize.Y - p.Y);
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The pointer as a handler sees it. One instance is reused for every event, so read it inside
/// the handler and keep copies of the values, not the object.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, y down.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began, in window pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The position on the canvas of the object receiving the event, in canvas units (y up).</summary>
    public Vector2 CanvasPosition { get; internal set; }

    /// <summary>The canvas of the object receiving the event.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The object under the pointer (the graphic that was hit), or null.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object that received the press, or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that receives the drag, or null.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Off: a drag starts at the first movement instead of after the threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The runtime's UI services: the canvases in draw order, the sprite library, the text measurer,
/// and the pointer events. Early in each frame (after input, before fixed steps and updates) the
/// pointer is hit-tested against the canvases, top-most first, and the hit object (or its nearest
/// ancestor with a handler) gets down, up, click and drag notifications. Pointer input that hits
/// no UI is reported separately, for controls that live in the open screen (a virtual joystick).
/// </summary>
public sealed class UiSystem
{
    private readonly EngineRuntime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly UiRaycaster raycaster = new();
    private readonly PointerEventData pointer = new();
    private ITextMeasurer textMeasurer = ApproximateTextMeasurer.Instance;
    private long canvasSerial;
    private bool pressActive;
    private bool pressOutside;
    private bool hasLastPosition;
    private Vector2 lastPosition;
    private Graphic? hit;
    private bool hitInteractable;

    internal UiSystem(EngineRuntime runtime) => this.runtime = runtime;

    public SpriteLibrary Sprites { get; } = new();

    /// <summary>Font metrics for text layout: an approximation headless, the real font once a renderer sets it.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => textMeasurer;
        set => textMeasurer = value ?? ApproximateTextMeasurer.Instance;
    }

    /// <summary>How far, in window pixels, a pressed pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Active canvases in draw order: by sort order, then the one enabled later on top.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    /// <summary>The event data of the current or last press.</summary>
    public PointerEventData Pointer => pointer;

    /// <summary>Whether a graphic that stops raycasts is under the pointer this frame.</summary>
    public bool IsPointerOverUI => hit != null;

    /// <summary>The object of the top-most graphic under the pointer, or null.</summary>
    public GameObject? PointerOverObject => hit?.GameObject;

    /// <summary>A press began this frame on no UI.</summary>
    public bool PointerPressedOutsideUI { get; private set; }

    /// <summary>The pointer is held down, and its press began on no UI.</summary>
    public bool PointerDownOutsideUI { get; private set; }

    /// <summary>A press that began on no UI ended this frame.</summary>
    public bool PointerReleasedOutsideUI { get; private set; }

    /// <summary>Raised when a press begins on no UI.</summary>
    public event Action<PointerEventData>? OutsidePointerDown;

    /// <summary>Raised when a press that began on no UI ends.</summary>
    public event Action<PointerEventData>? OutsidePointerUp;

    /// <summary>The top-most graphic under a window point that stops raycasts, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => raycaster.RaycastTop(Canvases, screenPoint, runtime.ScreenSize, out _);

    /// <summary>Every graphic under a window point that takes part in raycasts, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results) =>
        raycaster.RaycastAll(Canvases, screenPoint, runtime.ScreenSize, results);

    internal void AddCanvas(Canvas canvas)
    {
        canvas.Serial = ++canvasSerial;
        canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal static Canvas? ActiveCanvas(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is Canvas canvas && canvas.IsActiveAndEnabled)
                return canvas;
        }
        return null;
    }

    /// <summary>One frame of pointer events; the runtime calls it right after reading input.</summary>
    internal void ProcessPointer()
    {
        var input = runtime.Input;
        var position = input.PointerPosition;
        hit = raycaster.RaycastTop(Canvases, position, runtime.ScreenSize, out hitInteractable);

        pointer.Delta = hasLastPosition ? position - lastPosition : Vector2.Zero;
        pointer.Position = position;
        pointer.PointerCurrentRaycast = hit?.GameObject;
        lastPosition = position;
        hasLastPosition = true;
        PointerPressedOutsideUI = false;
        PointerReleasedOutsideUI = false;

        if (input.PointerPressed)
        {
            if (pressActive)
                Release();
            Press();
        }
        if (pressActive && !pressOutside && input.PointerDown)
            Drag();
        if (input.PointerReleased && pressActive)
            Release();
        PointerDownOutsideUI = pressActive && pressOutside;
    }

    private void Press()
    {
        pressActive = true;
        pointer.PressPosition = pointer.Position;
        pointer.UseDragThreshold = true;
        pointer.IsDragging = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        if (hit == null)
        {
            pressOutside = true;
            PointerPressedOutsideUI = true;
            RaiseOutside(OutsidePointerDown);
            return;
        }
        pressOutside = false;
        if (!hitInteractable)
            return;

        var press = FindHandler(hit.GameObject, Handler.Press);
        pointer.PointerPress = press;
        pointer.PointerDrag = FindHandler(hit.GameObject, Handler.Drag);
        if (press != null)
            Send(press, Handler.Down);
        if (pointer.PointerDrag != null)
            Send(pointer.PointerDrag, Handler.InitializeDrag);
    }

    private void Drag()
    {
        var drag = pointer.PointerDrag;
        if (drag == null)
            return;
        if (!pointer.IsDragging)
        {
            var moved = pointer.Position - pointer.PressPosition;
            bool begin = pointer.UseDragThreshold
                ? moved.LengthSquared() >= DragThreshold * DragThreshold
                : moved != Vector2.Zero || pointer.Delta != Vector2.Zero;
            if (!begin)
                return;
            pointer.IsDragging = true;
            // Dragging something else takes the press away from the object that had it: no click.
            var press = pointer.PointerPress;
            if (press != null && press != drag)
            {
                Send(press, Handler.Up);
                pointer.PointerPress = null;
            }
            Send(drag, Handler.BeginDrag);
        }
        if (pointer.Delta != Vector2.Zero)
            Send(drag, Handler.Drag);
    }

    private void Release()
    {
        if (pressOutside)
        {
            PointerReleasedOutsideUI = true;
            RaiseOutside(OutsidePointerUp);
        }
        else
        {
            var press = pointer.PointerPress;
            if (press != null)
            {
                Send(press, Handler.Up);
                var clickTarget = hit != null && hitInteractable ? FindHandler(hit.GameObject, Handler.Click) : null;
                if (clickTarget == press)
                    Send(press, Handler.Click);
            }
            if (pointer.IsDragging && pointer.PointerDrag != null)
                Send(pointer.PointerDrag, Handler.EndDrag);
        }
        pressActive = false;
        pressOutside = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.IsDragging = false;
    }

    private void RaiseOutside(Action<PointerEventData>? handlers)
    {
        if (handlers == null)
            return;
        pointer.Canvas = null;
        pointer.CanvasPosition = Vector2.Zero;
        try { handlers(pointer); }
        catch (Exception e) { runtime.Log.Exception(e, this); }
    }

    private enum Handler
    {
        Press,
        Down,
        Up,
        Click,
        InitializeDrag,
        BeginDrag,
        Drag,
        EndDrag,
    }

    private static bool Handles(Component c, Handler kind) => kind switch
    {
        Handler.Press => c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler,
        Handler.Down => c is IPointerDownHandler,
        Handler.Up => c is IPointerUpHandler,
        Handler.Click => c is IPointerClickHandler,
        Handler.InitializeDrag => c is IInitializePotentialDragHandler,
        Handler.BeginDrag => c is IBeginDragHandler,
        Handler.EndDrag => c is IEndDragHandler,
        _ => c is IDragHandler,
    };

    /// <summary>The object itself or its nearest ancestor with an enabled handler of the kind.</summary>
    private static GameObject? FindHandler(GameObject go, Handler kind)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            var candidate = t.GameObject;
            for (int i = 0; i < candidate.ComponentCount; i++)
            {
                var c = candidate.GetComponentAt(i);
                if (c.IsActiveAndEnabled && Handles(c, kind))
                    return candidate;
            }
        }
        return null;
    }

    private void Send(GameObject target, Handler kind)
    {
        var canvas = target.RectTransform?.GetCanvas();
        pointer.Canvas = canvas;
        pointer.CanvasPosition = canvas?.ScreenToCanvas(pointer.Position, runtime.ScreenSize) ?? Vector2.Zero;
        // By index: a handler may add components to its own object.
        for (int i = 0; i < target.ComponentCount; i++)
        {
            var c = target.GetComponentAt(i);
            if (!c.IsActiveAndEnabled || !Handles(c, kind))
                continue;
            try
            {
                switch (kind)
                {
                    case Handler.Down: ((IPointerDownHandler)c).OnPointerDown(pointer); break;
                    case Handler.Up: ((IPointerUpHandler)c).OnPointerUp(pointer); break;
                    case Handler.Click: ((IPointerClickHandler)c).OnPointerClick(pointer); break;
                    case Handler.InitializeDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(pointer); break;
                    case Handler.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(pointer); break;
                    case Handler.Drag: ((IDragHandler)c).OnDrag(pointer); break;
                    case Handler.EndDrag: ((IEndDragHandler)c).OnEndDrag(pointer); break;
                }
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, c);
            }
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, no allocation, and nearly free on a list that is already in order.
        for (int i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(canvases[j], item) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = item;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : a.Serial.CompareTo(b.Serial);
    }
}

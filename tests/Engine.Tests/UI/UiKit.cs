using System.Numerics;
using Engine.Input;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A runtime with a 540 x 960 window (half the reference canvas, no letterbox) and a scripted
/// pointer that is moved in canvas units, so fixtures read in the units they are laid out in.
/// </summary>
internal sealed class UiKit : IDisposable
{
    public UiKit()
    {
        Runtime.Input.Source = Input;
        Runtime.ScreenSize = new Vector2(540, 960);
    }

    public Harness Harness { get; } = new();

    public EngineRuntime Runtime => Harness.Runtime;

    public ScriptedInput Input { get; } = new();

    public List<string> Events { get; } = [];

    public GameObject Canvas(int sortOrder = 0, Transform? parent = null)
    {
        var go = Runtime.CreateUIObject("Canvas", parent);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>A child with an image, centred at <paramref name="center"/> from the parent's centre.</summary>
    public static GameObject Box(GameObject parent, string name, Vector2 center, Vector2 size)
    {
        var go = parent.CreateUIChild(name);
        go.RectTransform!.AnchoredPosition = center;
        go.RectTransform.SizeDelta = size;
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>Adds a component that writes every pointer event it gets to <see cref="Events"/>.</summary>
    public Probe Probe(GameObject go) => go.AddComponent<Probe>(p => p.Log = Events);

    public DragProbe DragProbe(GameObject go) => go.AddComponent<DragProbe>(p => p.Log = Events);

    /// <summary>A canvas point (units from the lower-left, y up) in window pixels.</summary>
    public static Vector2 Screen(Vector2 canvasPoint) => new(canvasPoint.X / 2, 960 - canvasPoint.Y / 2);

    /// <summary>Canvas centre plus an offset: where the boxes in a test sit.</summary>
    public static Vector2 AtCenter(float x, float y) => Screen(new Vector2(540 + x, 960 + y));

    public void Press(Vector2 screen, int frames = 1) => Set(screen, true, frames);

    public void Move(Vector2 screen, int frames = 1) => Set(screen, true, frames);

    public void Release(Vector2 screen, int frames = 1) => Set(screen, false, frames);

    public void Hover(Vector2 screen, int frames = 1) => Set(screen, false, frames);

    public void Tap(Vector2 screen)
    {
        Input.Tap(screen);
        Runtime.Step(1f / 60);
    }

    public void Click(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Dispose() => Harness.Dispose();

    private void Set(Vector2 screen, bool down, int frames)
    {
        Input.SetPointer(screen, down);
        Harness.Step(frames);
    }
}

/// <summary>Records the press events it receives as "object:Event".</summary>
internal sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Log { get; set; } = [];

    public Vector2 LastCanvasPosition { get; private set; }

    public GameObject? LastPress { get; private set; }

    public void OnPointerDown(PointerEventData e) => Add("Down", e);

    public void OnPointerUp(PointerEventData e) => Add("Up", e);

    public void OnPointerClick(PointerEventData e) => Add("Click", e);

    private void Add(string what, PointerEventData e)
    {
        LastCanvasPosition = e.CanvasPosition;
        LastPress = e.PointerPress;
        Log.Add($"{Name}:{what}");
    }
}

/// <summary>Records the drag events it receives, and the movement each drag step carried.</summary>
internal sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Log { get; set; } = [];

    public List<Vector2> Deltas { get; } = [];

    public void OnBeginDrag(PointerEventData e) => Log.Add($"{Name}:BeginDrag");

    public void OnDrag(PointerEventData e)
    {
        Deltas.Add(e.Delta);
        Log.Add($"{Name}:Drag");
    }

    public void OnEndDrag(PointerEventData e) => Log.Add($"{Name}:EndDrag");
}

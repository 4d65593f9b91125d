/*
 * Hosts widgets in a private engine runtime where time passes only through Step, in frames of 1/60
 * s. Pointer helpers set the scripted input at a widget's centre and then step once, since the
 * runtime must run a frame to act on it.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;

namespace Vortley.Tests.Widgets;

/// <summary>A canvas in a 540 x 960 window with a scripted pointer, on a manual clock.</summary>
public sealed class WidgetWorld : IDisposable
{
    public const float Frame = 1f / 60;

    public WidgetWorld()
    {
        Runtime.Input.Source = Input;
        Runtime.ScreenSize = new Vector2(540, 960);
        Canvas = Runtime.CreateUIObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public EngineRuntime Runtime { get; } = new();

    public ScriptedInput Input { get; } = new();

    public GameObject Canvas { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Step(Frame);
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the requested time passes: 0.01 s still runs one
    /// frame.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Where a widget's centre is in the window.</summary>
    public static Vector2 At(Component c) => UiSpace.RectToScreen((RectTransform)c.Transform).Center;

    public void Press(Component c)
    {
        Input.SetPointer(At(c), true);
        Step();
    }

    public void Release(Component c)
    {
        Input.SetPointer(At(c), false);
        Step();
    }

    /// <summary>
    /// Takes two frames, one with the pointer down and one with it up.
    /// </summary>
    public void Click(Component c)
    {
        Press(c);
        Release(c);
    }

    public void Dispose() => Runtime.Dispose();
}

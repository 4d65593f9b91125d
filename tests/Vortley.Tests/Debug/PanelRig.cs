using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Logging;
using Engine.UI;
using Velmora.Utils;
using Velmora.Vortley;

namespace Vortley.Tests.Debug;

/// <summary>
/// The scene's debug panel on a bare runtime, with a scripted pointer and a preferences file that can
/// outlive it. Disposing it fails the test on an error line (a hook's exception, say).
/// </summary>
internal sealed class PanelRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly EngineRuntime Runtime;
    public readonly DebugManager Panel;
    public readonly ScriptedInput Input = new();
    public readonly LogGate Gate = new();

    public PanelRig(string? preferencesPath = null, bool development = true, string? openVariable = null)
    {
        var logger = new Logger();
        logger.AddSink(Gate);
        Runtime = new EngineRuntime(new RuntimeOptions
        {
            Logger = logger,
            PreferencesPath = preferencesPath,
            IsDevelopmentBuild = development,
        });
        Runtime.Input.Source = Input;
        Panel = DebugPanelBuild.Build(Runtime, name => name == DebugPanelBuild.OpenVariable ? openVariable : null);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    public void Open()
    {
        Panel.canvas.Enabled = true;
        Step();
    }

    /// <summary>A tap on the middle of the object (or at a fraction across it), as a finger would.</summary>
    public void Tap(GameObject go, float across = 0.5f)
    {
        Input.Tap(PointOn(Runtime, go, across));
        Step();
    }

    public static Vector2 PointOn(EngineRuntime runtime, GameObject go, float across = 0.5f)
    {
        var rect = go.RectTransform!;
        var r = rect.GetCanvasRect();
        var point = new Vector2(r.Min.X + r.Width * across, r.Center.Y);
        return rect.GetCanvas()!.CanvasToScreen(point, runtime.ScreenSize);
    }

    public static string TextOf(GameObject go) => go.GetComponentInChildren<Text>()!.Value;

    public static bool Shows(GameObject go) => go.ActiveInHierarchy;

    public void Dispose()
    {
        Runtime.Dispose();
        Gate.Check();
    }
}

using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.UI;
using Velmora;
using Velmora.Vortley;

namespace Vortley.Tests.Dialogs;

/// <summary>
/// The real game started up headless and in its game scene, whose dialog view and pools the
/// dialogs come from, with a scripted pointer in a 540 x 960 window.
/// </summary>
public sealed class GameDialogsWorld : IDisposable
{
    public GameDialogsWorld(string? preferencesJson = null)
    {
        Game = new GameHarness(preferencesJson: preferencesJson);
        Runtime.Input.Source = Input;
        Runtime.ScreenSize = new Vector2(540, 960);
        Game.LoadStartScene();
        Assert.True(Game.StepUntil(() => Runtime.Scenes.ActiveScene.Name == GameScene.Name, 10), "no game scene");
        Game.Step();
        // The level waits for its intro meanwhile, so nothing but the test opens a dialog.
        View = GameController.DialogView;
        Audio.Clear();
    }

    public RecordingAudioBackend Audio => (RecordingAudioBackend)Runtime.Audio;

    /// <summary>The clips started so far.</summary>
    public IEnumerable<string> Played => Audio.Events.Where(e => e.Call == AudioCall.Play).Select(e => e.Clip);

    public GameHarness Game { get; }

    public EngineRuntime Runtime => Game.Runtime;

    public ScriptedInput Input { get; } = new();

    public DialogView View { get; }

    public Settings Settings => Game.Model.Settings;

    public T Add<T>(Action<T> init) where T : DialogBase => View.AddDialog(init) ?? throw new InvalidOperationException("no " + typeof(T).Name);

    public void Step(int frames = 1) => Game.Step(frames);

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / GameHarness.Frame) + 1);

    /// <summary>A press and release within one frame, for a target that is still moving.</summary>
    public void Tap(Component target)
    {
        Input.Tap(UiSpace.RectToScreen((RectTransform)target.Transform).Center);
        Step();
    }

    /// <summary>Presses for a few frames and releases over the component's centre, as a finger would.</summary>
    public void Click(Component target)
    {
        var at = UiSpace.RectToScreen((RectTransform)target.Transform).Center;
        Input.SetPointer(at, true);
        Step(3);
        Input.SetPointer(at, false);
        Step();
    }

    /// <summary>The save document as it is on disk now; null when nothing was saved.</summary>
    public JsonElement? SavedDocument()
    {
        if (!File.Exists(Game.PreferencesPath))
            return null;
        using var prefs = JsonDocument.Parse(File.ReadAllText(Game.PreferencesPath));
        return prefs.RootElement.TryGetProperty("save", out var save) ? JsonDocument.Parse(save.GetString()!).RootElement.Clone() : null;
    }

    public void Dispose() => Game.Dispose();
}

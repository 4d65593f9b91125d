using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.GameCore;

namespace Velmora.Vortley;

/// <summary>
/// "Double-tap to get up!" while the knocked-down figure waits for a double tap, the one stand-up
/// rule a newcomer cannot guess. It watches the run each frame and fades in and out quickly.
/// </summary>
public class GetUpPrompt : Component, IUpdate
{
    public const float FadeSeconds = 0.15f;

    public CanvasGroup canvasGroup = null!;
    public RectTransform? pulse;

    public bool IsShowing => canvasGroup.Alpha > 0f;

    public void Init() => canvasGroup.Alpha = 0f;

    public void Update()
    {
        // The rule is read live: the figure binds its stand-up from the settings of each run.
        var rule = Controller.Model?.Settings.controlStandUp ?? Settings.ControlStandUp.ON_DOUBLE_TAP;
        bool wanted = rule == Settings.ControlStandUp.ON_DOUBLE_TAP && CharacterIsDown();
        float step = Time.UnscaledDeltaTime / FadeSeconds;
        float alpha = Math.Clamp(canvasGroup.Alpha + (wanted ? step : -step), 0f, 1f);
        // The first frame it is wanted it shows, so the prompt is never a frame late.
        if (wanted && canvasGroup.Alpha == 0f)
            alpha = Math.Max(alpha, 0.01f);
        canvasGroup.Alpha = alpha;
        if (pulse != null && alpha > 0f)
            pulse.LocalScale = new Vector3(1f + 0.05f * MathF.Sin(Time.UnscaledTime * 7f));
    }

    private static bool CharacterIsDown()
    {
        var run = GameController.Instance;
        if (run == null || GameController.Model.State != GameState.RUNNING)
            return false;
        return GameController.Game?.Character?.IsCrawling == true;
    }
}

using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.GameCore;

namespace Velmora.Vortley;

/// <summary>
/// "Double-tap to get up!" while the knocked-down figure waits for a double tap, the one stand-up
/// rule a newcomer cannot guess. It watches the run each frame, fades in and out quickly and floats
/// just above the figure, so the eye finds it where it already looks.
/// </summary>
public class GetUpPrompt : Component, IUpdate
{
    public const float FadeSeconds = 0.15f;

    /// <summary>Metres above the figure's feet the plate is hung from: clear of a crawling figure and a star hanging over it.</summary>
    public const float AnchorHeight = 1.6f;

    /// <summary>Canvas units between that point and the plate's lower edge.</summary>
    public const float Gap = 30f;

    /// <summary>Canvas units kept free under the window's top edge for the HUD's rows.</summary>
    public const float HudClearance = 240f;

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
        if (wanted)
            FollowFigure();
        canvasGroup.Alpha = alpha;
        if (pulse != null && alpha > 0f)
            pulse.LocalScale = new Vector3(1f + 0.05f * MathF.Sin(Time.UnscaledTime * 7f));
    }

    /// <summary>Centred across the window, its lower edge a little above the figure, never up among the HUD's rows.</summary>
    private void FollowFigure()
    {
        var run = GameController.Instance;
        var figure = GameController.Game?.Character?.SceneObject;
        if (run == null || figure == null || Transform is not RectTransform rect || Transform.Parent is not RectTransform parent)
            return;
        var screen = run.Camera.WorldToScreenPoint(figure.Transform.Position + new Vector3(0, AnchorHeight, 0));
        if (screen.Z <= 0f
            || !UiSpace.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.X, screen.Y), out var above)
            || !UiSpace.ScreenPointToLocalPointInRectangle(parent, Vector2.Zero, out var windowTop))
        {
            return;
        }
        float half = rect.SizeDelta.Y * 0.5f;
        float y = Math.Min(above.Y + Gap + half, windowTop.Y - HudClearance - half);
        rect.AnchoredPosition = new Vector2(0f, y);
    }

    private static bool CharacterIsDown()
    {
        var run = GameController.Instance;
        if (run == null || GameController.Model.State != GameState.RUNNING)
            return false;
        return GameController.Game?.Character?.IsCrawling == true;
    }
}

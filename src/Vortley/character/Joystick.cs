using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Input.Gestures;
using Engine.Tweening;
using Engine.UI;
using Velmora.GameCore;
using Velmora.Utils;
using Velmora.Vortley;

/// <summary>
/// The on-screen stick: appears where the finger goes down, its knob follows the finger within the
/// ring, and the finger's offset becomes <see cref="CurrentAmount"/> (x sideways, y outwards). Arrow
/// keys, WASD and a gamepad's left stick steer too while no finger does; Space and the pad's bottom
/// button are the double tap. The character drives its lifecycle.
/// </summary>
public class Joystick : BaseBehaviour, IUpdate
{
    private const float FadeSeconds = 0.2f;

    public CanvasGroup? ui;
    public Image? knob;

    /// <summary>x: share of <see cref="Radius"/> below which the amount is zero; y: share above which it is full.</summary>
    public Vector2 DeadZones = new(0, 1);

    public readonly GameEvent OnDoubleTap = new();
    public readonly GameEvent OnRelease = new();

    /// <summary>Shapes the amount between the two dead zones.</summary>
    public KeyframeCurve InputCurve = KeyframeCurve.EaseInOut();

    /// <summary>How far the knob may leave the centre, as a multiple of the rim radius (0.5 to 1).</summary>
    public float MaxRangeRadiusMultiplier = 1f;

    /// <summary>Share of the finger's overshoot past the rim by which the stick moves after it (0 to 1).</summary>
    public float FollowSpeed;

    /// <summary>Finger distance, in the stick's local units, at which the input share reaches 1.</summary>
    public float Radius = 300f;

    /// <summary>Share of a gamepad stick's tilt that counts as resting.</summary>
    public float StickDeadZone = 0.2f;

    // Keys steer only between Init and Destroy: while a character uses the stick.
    private bool keysWired;
    private bool keySteering;

    public PanGestureRecognizer PanGesture { get; } = new();

    public TapGestureRecognizer TapGesture { get; } = new();

    public Vector2 CurrentAmount { get; set; }

    public bool Executing { get; set; }

    private static Settings? Settings => Controller.Model?.Settings;

    public void Init()
    {
        TapGesture.StateUpdated += TapGestureUpdated;
        TapGesture.NumberOfTapsRequired = 2;
        Runtime.Gestures.AddGesture(TapGesture);

        PanGesture.ThresholdUnits = 0;
        PanGesture.StateUpdated += PanGestureUpdated;
        PanGesture.AllowSimultaneous(TapGesture);
        Runtime.Gestures.AddGesture(PanGesture);

        // A run torn down mid-drag left the knob off centre.
        Reset();
        if (ui != null)
            ui.Alpha = 0;
        Executing = false;
        keySteering = false;
        keysWired = true;
    }

    public void Destroy()
    {
        OnDoubleTap.RemoveAllListeners();
        TapGesture.StateUpdated -= TapGestureUpdated;
        PanGesture.StateUpdated -= PanGestureUpdated;
        keysWired = false;
        keySteering = false;
        var host = Runtime.Gestures;
        host.RemoveGesture(PanGesture);
        host.RemoveGesture(TapGesture);
        PanGesture.Reset();
        TapGesture.Reset();
        Executing = false;
    }

    public void Reset()
    {
        SetImagePosition(Vector2.Zero);
        CurrentAmount = Vector2.Zero;
    }

    public void SetImagePosition(Vector2 pos)
    {
        if (knob != null)
            knob.RectTransform.AnchoredPosition = pos;
    }

    /// <summary>The input mapping: a share of <see cref="Radius"/> and a direction to an amount.</summary>
    public Vector2 ComputeJoystickPowerCircle(float offsetPercent, Vector2 offsetNormalized)
    {
        if (offsetPercent < DeadZones.X)
            return Vector2.Zero;
        if (offsetPercent > DeadZones.Y)
            return offsetNormalized;
        return offsetNormalized * InputCurve.Evaluate((offsetPercent - DeadZones.X) / (DeadZones.Y - DeadZones.X));
    }

    public bool StartJoystick(GestureRecognizer gesture)
    {
        if (Executing && !keySteering)
            return true;
        // A finger takes over from the keys without a release.
        keySteering = false;
        var rect = rectTransform!;
        if (rect.Parent is RectTransform parent && UiSpace.ScreenPointToWorldPointInRectangle(parent, gesture.Focus, out var point))
            rect.SetCanvasPosition(point);
        CurrentAmount = Vector2.Zero;
        Executing = true;
        SetActiveState();
        return true;
    }

    public void SetActiveState() => ui?.DoFade(Settings?.JoystickOpacity ?? 1f, FadeSeconds);

    public void SetIdleState() => ui?.DoFade(0, FadeSeconds);

    public void PanGestureUpdated(GestureRecognizer gesture)
    {
        switch (gesture.State)
        {
            case GestureState.Began:
                StartJoystick(gesture);
                break;
            case GestureState.Executing:
                Steer(gesture);
                break;
            case GestureState.Ended:
                SetImagePosition(Vector2.Zero);
                SetIdleState();
                Executing = false;
                CurrentAmount = Vector2.Zero;
                OnRelease.Invoke();
                break;
        }
    }

    public void TapGestureUpdated(GestureRecognizer gesture)
    {
        if (gesture.State == GestureState.Ended)
            OnDoubleTap.Invoke();
    }

    private void Steer(GestureRecognizer gesture)
    {
        StartJoystick(gesture);
        var rect = rectTransform!;
        var size = rect.Size;
        float rim = (size.X + size.Y) * 0.5f * 0.5f;
        if (!UiSpace.ScreenPointToLocalPointInRectangle(rect, gesture.Focus, out var p))
            return;
        float m = p.Length();
        if (m * m < 1e-10f)
            return;
        var n = p / m;
        float overshoot = MathF.Max(0, m - rim);
        float reach = MaxRangeRadiusMultiplier * rim;
        var k = m > reach ? n * reach : p;
        if (k.LengthSquared() < 1e-10f)
            return;
        SetImagePosition(k);
        CurrentAmount = ComputeJoystickPowerCircle(MathF.Min(1, m / Radius), n);
        if (Settings?.JoystickFollow == true)
            rect.AnchoredPosition += new Vector2(FollowSpeed * overshoot * n.X, FollowSpeed * overshoot * n.Y);
    }

    void IUpdate.Update()
    {
        if (!keysWired)
            return;
        var input = Runtime.Input;
        // Space and the pad's bottom button stand in for the finger's double tap.
        if (input.GetKeyDown(Key.Space) || input.GamepadActionPressed)
            OnDoubleTap.Invoke();
        if (Executing && !keySteering)
            return;

        if (KeySteering.TryRead(input, StickDeadZone, out var amount))
        {
            CurrentAmount = amount;
            keySteering = true;
            Executing = true;
        }
        else if (keySteering)
        {
            keySteering = false;
            Executing = false;
            CurrentAmount = Vector2.Zero;
            OnRelease.Invoke();
        }
    }
}

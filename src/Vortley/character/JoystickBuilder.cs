using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Velmora.Vortley;

/// <summary>Lays out the joystick on a canvas: a ring with a knob, hidden until a finger goes down.</summary>
public static class JoystickBuilder
{
    public const float Size = 320f;
    public const float KnobSize = 140f;

    public static readonly Color RingColor = new(1f, 1f, 1f, 0.75f);
    public static readonly Color KnobColor = new(1f, 1f, 1f, 0.95f);

    public static Joystick AddTo(GameObject canvasObject)
    {
        var go = canvasObject.CreateUIChild("Joystick");
        var rect = go.RectTransform!;
        rect.SizeDelta = new Vector2(Size, Size);
        var group = go.AddComponent<CanvasGroup>();
        // Never in the way of the HUD's buttons or of the next press.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        group.Alpha = 0;

        var ring = go.CreateUIChild("Ring");
        ring.RectTransform!.Fill();
        var ringImage = ring.AddComponent<Image>();
        ringImage.Sprite = Sprites.Ring;
        ringImage.Color = RingColor;
        ringImage.RaycastTarget = false;

        var knobObject = go.CreateUIChild("Knob");
        knobObject.RectTransform!.SizeDelta = new Vector2(KnobSize, KnobSize);
        var knob = knobObject.AddComponent<Image>();
        knob.Sprite = Sprites.Circle;
        knob.Color = KnobColor;
        knob.RaycastTarget = false;

        return go.AddComponent<Joystick>(j =>
        {
            j.ui = group;
            j.knob = knob;
        });
    }
}

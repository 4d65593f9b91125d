using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Velmora.Utils;

/// <summary>Wraps the slider on the same object: its value, a label and an animated move of the value.</summary>
public class SliderBase : BaseBehaviour
{
    public Image? icon;
    public Text? text;
    public Image? bar;
    public Image? background;

    /// <summary>Free slot for the owner's data; cleared on destruction and by <see cref="Destroy"/>.</summary>
    public object? Payload;

    public CanvasGroup? CanvasGroup { get; private set; }

    public Slider Slider { get; private set; } = null!;

    public Image? Icon => icon;

    public Text? Text => text;

    public Image? Bar => bar;

    public Image? Background => background;

    public Canvas? Canvas => GetComponent<Canvas>();

    public float Value
    {
        get => Slider.Value;
        set => Slider.Value = value;
    }

    protected override void Awake()
    {
        CanvasGroup = GetComponent<CanvasGroup>();
        Slider = GetComponent<Slider>() ?? throw new InvalidOperationException($"{GameObject.Name}: a SliderBase needs a Slider on the same object.");
    }

    protected override void OnDestroy() => Payload = null;

    public void SetText(string value)
    {
        if (text != null)
            text.Value = value;
    }

    /// <summary>
    /// Moves the value from where it is now to <paramref name="value"/>, replacing a move still
    /// running; the tween is registered under the slider's transform, so chain settings on it.
    /// </summary>
    public ValueTween<float> DoValue(float value, float time)
    {
        var key = Slider.Transform;
        Runtime.Tweens.Kill(key);
        return Runtime.Tweens.To(() => Slider.Value, v => Slider.Value = v, value, time).SetTarget(key);
    }

    public void Destroy()
    {
        Payload = null;
        Runtime.Tweens.Kill(Slider.Transform);
    }
}

using Engine;
using Engine.UI;

namespace Velmora.Utils;

/// <summary>
/// Wraps the button on the same object: one click event for game code, a press scale on
/// <see cref="PressScaledWidget.ScaleOnPress"/>, and an override look (other icon and background sprites).
/// </summary>
public class ButtonBase : PressScaledWidget
{
    public readonly GameEvent<ButtonBase> OnClicked = new();

    public Text? text;
    public Image? background;
    public Image? icon;
    public Sprite? backOverride;
    public Sprite? iconOverride;

    /// <summary>Free slot for the owner's data; cleared when the component is destroyed.</summary>
    public object? Payload;

    private bool _override;

    // The sprites shown while the override is off: those the button was made with.
    private Sprite? iconNormal;
    private Sprite? backNormal;
    private Action? forwardClick;

    public CanvasGroup? CanvasGroup { get; private set; }

    public Button Button { get; private set; } = null!;

    public Text? Text => text;

    public Image? Background => background;

    public Image? Icon => icon;

    public Sprite? BackOverride => backOverride;

    public Sprite? IconOverride
    {
        get => iconOverride;
        set => iconOverride = value;
    }

    /// <summary>The canvas component on the same object, looked up on every read.</summary>
    public Canvas? Canvas => GetComponent<Canvas>();

    public bool Override
    {
        get => _override;
        set
        {
            _override = value;
            if (icon != null && iconOverride != null)
                icon.Sprite = value ? iconOverride : iconNormal!;
            if (background != null && backOverride != null)
                background.Sprite = value ? backOverride : backNormal!;
        }
    }

    protected override void Awake()
    {
        CanvasGroup = GetComponent<CanvasGroup>();
        Button = GetComponent<Button>() ?? throw new InvalidOperationException($"{GameObject.Name}: a ButtonBase needs a Button on the same object.");
        iconNormal = icon?.Sprite;
        backNormal = background?.Sprite;
        forwardClick = OnClick;
    }

    protected override void OnEnable() => Button.Clicked += forwardClick;

    protected override void OnDisable() => Button.Clicked -= forwardClick;

    protected override void OnDestroy()
    {
        Payload = null;
        StopPressScale();
        Button.Clicked -= forwardClick;
        OnClicked.RemoveAllListeners();
    }

    public void OnClick() => OnClicked.Invoke(this);
}

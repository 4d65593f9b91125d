using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The coin balance by the title. A change counts the number up (or down) to the new balance over
/// a moment of game time, so a reward reads as arriving.
/// </summary>
public class CoinBalance : Component, IUpdate
{
    public const float CountSeconds = 0.8f;

    public Text text = null!;
    public RectTransform? icon;

    private Resource? coins;
    private Action<Resource>? onChanged;
    private float from;
    private float to;
    private float elapsed = CountSeconds;
    private int shownInt = int.MinValue;

    /// <summary>The number on screen now.</summary>
    public int Shown => shownInt;

    public bool IsCounting => elapsed < CountSeconds;

    public void Listen(Resource balance)
    {
        Unlisten();
        coins = balance;
        onChanged ??= OnChanged;
        coins.OnChanged.AddListener(onChanged);
        from = to = balance.Amount;
        elapsed = CountSeconds;
        Show(balance.Amount);
    }

    public void Unlisten()
    {
        if (coins != null && onChanged != null)
            coins.OnChanged.RemoveListener(onChanged);
        coins = null;
    }

    private void OnChanged(Resource res)
    {
        from = shownInt == int.MinValue ? res.Amount : shownInt;
        to = res.Amount;
        elapsed = 0f;
        if (icon != null)
        {
            Runtime.Tweens.Kill(icon);
            icon.LocalScale = Vector3.One;
            icon.DoPunchScale(new Vector3(0.25f), CountSeconds, 8, 1f);
        }
    }

    public void Update()
    {
        if (elapsed >= CountSeconds)
            return;
        elapsed = Math.Min(CountSeconds, elapsed + Time.DeltaTime);
        float u = elapsed / CountSeconds;
        // Fast at first, settling on the balance.
        float eased = 1f - (1f - u) * (1f - u);
        Show(from + (to - from) * eased);
    }

    private void Show(float value)
    {
        int whole = (int)MathF.Round(value);
        if (whole == shownInt)
            return;
        shownInt = whole;
        text.Value = whole.ToString(CultureInfo.InvariantCulture);
    }
}

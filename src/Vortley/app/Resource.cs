namespace Velmora.Utils;

/// <summary>
/// A counter (gold, lives, ammo...) with optional bounds. Listeners hear about a change after the
/// amount is updated and clamped.
/// </summary>
public class Resource
{
    public enum Condition
    {
        OVERRIDE = 0,
        IF_HIGHER = 1,
        IF_LOWER = 2,
    }

    public readonly ResourceEvent OnChanged = new();

    /// <summary>What is counted. Owners read it; the counter itself never does.</summary>
    public Enum type;

    private float amount;

    // Writing the bounds neither clamps nor announces; the next change does the clamping.
    public float max = -1;
    public float min = -1;
    public bool useMinMax = false;

    public Resource(Enum type, float amount)
    {
        this.type = type;
        this.amount = amount;
    }

    public float Amount => amount;

    /// <summary>Truncated towards zero.</summary>
    public int AmountInt => (int)amount;

    /// <summary>Where the amount sits between min and max; 0 without bounds. Not limited to 0..1.</summary>
    public float Percent
    {
        get
        {
            if (!useMinMax || max == min)
                return 0f;
            return (amount - min) / (max - min);
        }
    }

    public void AddAmount(float amountAdd, bool dispatchChange)
    {
        amount += amountAdd;
        Clamp();
        if (dispatchChange)
            DispatchChange();
    }

    /// <returns>False when the condition refused the new amount.</returns>
    public bool SetAmount(float amountSet, bool dispatchChange, Condition condition)
    {
        if (condition == Condition.IF_HIGHER && amount > amountSet)
            return false;
        if (condition == Condition.IF_LOWER && amount < amountSet)
            return false;

        amount = amountSet;
        Clamp();
        if (dispatchChange)
            DispatchChange();
        return true;
    }

    /// <summary>Takes amountSpend if there is that much. A successful spend is always announced.</summary>
    public bool Spend(float amountSpend)
    {
        if (amountSpend < 0f || amountSpend > amount)
            return false;

        amount -= amountSpend;
        Clamp();
        DispatchChange();
        return true;
    }

    public void DispatchChange() => OnChanged.Invoke(this);

    public void Destroy() => OnChanged.RemoveAllListeners();

    private void Clamp()
    {
        if (!useMinMax)
            return;
        // min is checked first, so with min above max a low value still lands on min.
        if (amount < min)
            amount = min;
        else if (amount > max)
            amount = max;
    }
}

namespace Velmora.Vortley;

/// <summary>The player's progress as stored under the preference key "save"; fields in stored order.</summary>
public class SaveData
{
    public int version = 1;
    public int level = 1;
    public int coins = 0;
    public bool hasSound = true;
    public bool hasHaptic = true;
    public bool hasAds = true;

    /// <summary>Called after every load; no rule is imposed yet.</summary>
    public void Validate() { }
}

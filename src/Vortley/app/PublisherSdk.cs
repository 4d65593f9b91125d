namespace Velmora.GameCore;

/// <summary>
/// The publisher's advertising and analytics service. The desktop build carries none: the start
/// call only notes that it ran, and nothing in the game depends on it.
/// </summary>
public static class PublisherSdk
{
    public static bool IsStarted { get; private set; }

    /// <summary>
    /// Whether a rewarded advert can be offered. No provider is linked into the desktop build, so the
    /// buttons that would pay with one are not shown.
    /// </summary>
    public static bool HasRewardedAds => false;

    /// <summary>Plays a rewarded advert and calls <paramref name="onRewarded"/> once it was watched; false when none can play.</summary>
    public static bool ShowRewardedAd(Action onRewarded)
    {
        ArgumentNullException.ThrowIfNull(onRewarded);
        return HasRewardedAds;
    }

    public static void Initialize()
    {
        if (IsStarted)
            return;
        IsStarted = true;
        D.LogDebug("Publisher SDK: no advertising or analytics in this build");
    }
}

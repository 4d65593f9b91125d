namespace Velmora.GameCore;

/// <summary>
/// The publisher's advertising and analytics service. The desktop build carries none: the start
/// call only notes that it ran, and nothing in the game depends on it.
/// </summary>
public static class PublisherSdk
{
    public static bool IsStarted { get; private set; }

    public static void Initialize()
    {
        if (IsStarted)
            return;
        IsStarted = true;
        D.Log("Publisher SDK: no advertising or analytics in this build");
    }
}

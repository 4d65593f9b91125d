namespace Velmora.Vortley;

/// <summary>
/// A sheet row naming a template the game does not have would leave the level without a scene or
/// a character; the first template of the same catalog that the game has stands in for it.
/// </summary>
public static class TemplateFallback
{
    /// <summary><paramref name="wanted"/> when the game has it, else the first of <paramref name="candidates"/> it has, else <paramref name="wanted"/>.</summary>
    public static string Choose(string wanted, IEnumerable<string> candidates, Func<string, bool> exists, string what, Action<string> warn)
    {
        if (exists(wanted))
            return wanted;
        foreach (var candidate in candidates)
        {
            if (!string.IsNullOrEmpty(candidate) && exists(candidate))
            {
                warn($"No template '{wanted}' for {what}; using '{candidate}'");
                return candidate;
            }
        }
        warn($"No template '{wanted}' for {what}, and no other to use");
        return wanted;
    }
}

namespace Velmora.Vortley;

/// <summary>The "did you mean" of the sheet check: the known name closest to a mistyped one, letter case aside.</summary>
public static class NearNames
{
    /// <summary>The closest of <paramref name="known"/> within a few edits (more for longer names), or null.</summary>
    public static string? Closest(string wanted, IEnumerable<string> known)
    {
        // One slip in a short name, up to three in a long one: more than that is another name.
        int allowed = wanted.Length <= 4 ? 1 : wanted.Length <= 8 ? 2 : 3;
        string? best = null;
        int bestDistance = allowed + 1;
        foreach (var name in known)
        {
            if (string.IsNullOrEmpty(name) || name == wanted)
                continue;
            int distance = Distance(wanted, name);
            if (distance < bestDistance)
            {
                best = name;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>"; did you mean 'x'?" for the closest known name, or nothing.</summary>
    public static string Hint(string wanted, IEnumerable<string> known) =>
        Closest(wanted, known) is { } near ? $"; did you mean '{near}'?" : "";

    /// <summary>Edits (insert, delete, replace, swap of neighbours) from one name to the other, ignoring letter case.</summary>
    public static int Distance(string a, string b)
    {
        a = a.ToUpperInvariant();
        b = b.ToUpperInvariant();
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++)
            d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++)
            d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                int v = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    v = Math.Min(v, d[i - 2, j - 2] + 1);
                d[i, j] = v;
            }
        }
        return d[a.Length, b.Length];
    }
}

/*
 * Reads comma-separated text into two, three or four floats. The string overloads forward to the
 * span ones, which pass TryComponents a stack buffer whose length sets how many pieces are
 * required. A failure gives false and the zero vector, so components read before the bad piece are
 * not exposed.
 */
using System.Numerics;

namespace Velmora.Parser;

/// <summary>Comma-separated float vectors; pieces past the needed count are ignored.</summary>
public static class Utilities
{
    /// <summary>
    /// A null string becomes an empty span, which TryComponents refuses.
    /// </summary>
    public static bool TryParse(string? str, out Vector2 value) => TryParse(str.AsSpan(), out value);

    public static bool TryParse(string? str, out Vector3 value) => TryParse(str.AsSpan(), out value);

    public static bool TryParse(string? str, out Vector4 value) => TryParse(str.AsSpan(), out value);

    public static bool TryParse(ReadOnlySpan<char> str, out Vector2 value)
    {
        Span<float> c = stackalloc float[2];
        bool ok = TryComponents(str, c);
        value = ok ? new Vector2(c[0], c[1]) : Vector2.Zero;
        return ok;
    }

    public static bool TryParse(ReadOnlySpan<char> str, out Vector3 value)
    {
        Span<float> c = stackalloc float[3];
        bool ok = TryComponents(str, c);
        value = ok ? new Vector3(c[0], c[1], c[2]) : Vector3.Zero;
        return ok;
    }

    public static bool TryParse(ReadOnlySpan<char> str, out Vector4 value)
    {
        Span<float> c = stackalloc float[4];
        bool ok = TryComponents(str, c);
        value = ok ? new Vector4(c[0], c[1], c[2], c[3]) : Vector4.Zero;
        return ok;
    }

    private static bool TryComponents(ReadOnlySpan<char> str, Span<float> components)
    {
        if (str.IsEmpty)
            return false;
        // All the pieces needed are found before any is read, so an out-of-range piece warns only when it counts.
        Span<int> ends = stackalloc int[components.Length];
        int found = 0;
        // Runs one step past the last character so that the end of the text closes the final
        // piece. For two components, "1,2,3" gives ends 1 and 3 and the third piece is left
        // unread.
        for (int at = 0; at <= str.Length && found < components.Length; at++)
        {
            if (at == str.Length || str[at] == ',')
                ends[found++] = at;
        }
        if (found < components.Length)
            return false;
        int start = 0;
        for (int i = 0; i < components.Length; i++)
        {
            if (!CellReader.TryFloat(str[start..ends[i]], out components[i]))
                return false;
            // Steps over the comma to the next piece.
            start = ends[i] + 1;
        }
        return true;
    }
}

using System.Numerics;

namespace Velmora.Parser;

/// <summary>Comma-separated float vectors; pieces past the needed count are ignored.</summary>
public static class Utilities
{
    public static bool TryParse(string? str, out Vector2 value)
    {
        Span<float> c = stackalloc float[2];
        bool ok = TryComponents(str, c);
        value = ok ? new Vector2(c[0], c[1]) : Vector2.Zero;
        return ok;
    }

    public static bool TryParse(string? str, out Vector3 value)
    {
        Span<float> c = stackalloc float[3];
        bool ok = TryComponents(str, c);
        value = ok ? new Vector3(c[0], c[1], c[2]) : Vector3.Zero;
        return ok;
    }

    public static bool TryParse(string? str, out Vector4 value)
    {
        Span<float> c = stackalloc float[4];
        bool ok = TryComponents(str, c);
        value = ok ? new Vector4(c[0], c[1], c[2], c[3]) : Vector4.Zero;
        return ok;
    }

    private static bool TryComponents(string? str, Span<float> components)
    {
        if (string.IsNullOrEmpty(str))
            return false;
        var pieces = str.Split(',');
        if (pieces.Length < components.Length)
            return false;
        for (int i = 0; i < components.Length; i++)
        {
            if (!CellReader.TryFloat(pieces[i], out components[i]))
                return false;
        }
        return true;
    }
}

namespace Engine.Raylib;

/// <summary>
/// The Inter font files this assembly carries as embedded resources (Fonts/, under the SIL Open Font
/// License, whose text rides along): inside the assembly they survive a single-file publish.
/// </summary>
public static class InterFontFile
{
    public const string LicenceResourceName = "Engine.Raylib.Fonts.OFL.txt";

    /// <summary>The faces the game draws with.</summary>
    public static readonly IReadOnlyList<string> Faces = ["Regular", "Bold"];

    public static string ResourceName(string face) => $"Engine.Raylib.Fonts.Inter-{face}.ttf";

    /// <summary>The TTF bytes of one face ("Regular", "Bold"), or null when the assembly has no such face.</summary>
    public static byte[]? TryRead(string face) => ReadResource(ResourceName(face));

    /// <summary>The font's copyright notice and licence.</summary>
    public static string Licence()
    {
        var bytes = ReadResource(LicenceResourceName) ?? throw new InvalidOperationException($"{LicenceResourceName} is missing from {typeof(InterFontFile).Assembly.GetName().Name}.");
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>A resource of this assembly as a stream, or null; for an assembly loaded from a file it reads the mapped image in place.</summary>
    internal static Stream? OpenResource(string name) => typeof(InterFontFile).Assembly.GetManifestResourceStream(name);

    private static byte[]? ReadResource(string name)
    {
        using var stream = OpenResource(name);
        if (stream == null)
            return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}

namespace Vortley.Desktop;

/// <summary>The window's icon (Icon/icon.png, drawn by Icon/make-icon.sh), embedded so a single-file build has it.</summary>
public static class GameIcon
{
    public const string ResourceName = "Vortley.Desktop.Icon.icon.png";

    public static byte[] Png()
    {
        using var stream = typeof(GameIcon).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The icon resource {ResourceName} is missing from the build.");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}

using Engine.Raylib;
using ScottPlot;
using SkiaSharp;

namespace Vortley.Desktop.Sheets.Report;

/// <summary>
/// The game's own UI font (Inter, carried inside the program) for the chart, so the picture has
/// its labels on a machine without system fonts and looks the same everywhere.
/// </summary>
public sealed class ChartFont : IFontResolver
{
    public const string Name = "Inter";

    private static readonly Lazy<SKTypeface?> Regular = new(() => Load("Regular"));
    private static readonly Lazy<SKTypeface?> Bold = new(() => Load("Bold"));
    private static int registered;

    /// <summary>Makes the font known to the plotting library, once per process.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 0)
            Fonts.FontResolvers.Add(new ChartFont());
    }

    public SKTypeface? CreateTypeface(string fontName, FontWeight weight, FontSlant slant, FontSpacing spacing) =>
        CreateTypeface(fontName, weight >= FontWeight.SemiBold, slant != FontSlant.Upright);

    public SKTypeface? CreateTypeface(string fontName, bool bold, bool italic) =>
        fontName == Name ? (bold ? Bold : Regular).Value : null;

    private static SKTypeface? Load(string face) =>
        InterFontFile.TryRead(face) is byte[] bytes ? SKTypeface.FromData(SKData.CreateCopy(bytes)) : null;
}

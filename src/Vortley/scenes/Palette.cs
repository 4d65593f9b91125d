using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>The game's shared colours.</summary>
public static class Palette
{
    public static readonly Color LoadingBackground = Color.FromHex("#2B1B4D");
    public static readonly Color GameBackground = Color.FromHex("#F7A8C4");
    public static readonly Color Title = Color.FromHex("#FFD23F");
    public static readonly Color LoadingDot = Color.FromHex("#FFFFFF");
    public static readonly Color Tagline = Color.FromHex("#C9B8F0");
}

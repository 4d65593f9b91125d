/*
 * Gives each role in the interface a named read-only colour, parsed from hex once when the class
 * initialises. The fields are independent even where their values match, so changing one leaves
 * its twin as it was. The level looks keep their own colours in LevelThemes.
 */
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>The game's shared colours.</summary>
public static class Palette
{
    public static readonly Color LoadingBackground = Color.FromHex("#2B1B4D");
    /// <summary>
    /// Equal to the Back colour of LevelThemes.Candy but not linked to it; change both to keep them
    /// the same.
    /// </summary>
    public static readonly Color GameBackground = Color.FromHex("#F7A8C4");
    public static readonly Color Title = Color.FromHex("#FFD23F");
    public static readonly Color LoadingDot = Color.FromHex("#FFFFFF");
    public static readonly Color Tagline = Color.FromHex("#C9B8F0");

    // Dialogs: a violet frame round a deep body, insets for rows and badges.
    public static readonly Color DialogFrame = Color.FromHex("#7B5CE0");
    public static readonly Color DialogBody = Color.FromHex("#2C1F5C");
    /// <summary>
    /// Darker than DialogBody, so that an inset reads as sunk into it.
    /// </summary>
    public static readonly Color DialogInset = Color.FromHex("#1F1645");
    public static readonly Color DialogText = Color.FromHex("#FFFFFF");
    // Behind the dialogs, at full strength: the loading screen's violet, not a flat black.
    public static readonly Color Shade = Color.FromHex("#24173F");
    public static readonly Color LoseTitle = Color.FromHex("#FF7F7F");

    /// <summary>
    /// Face and lip colours come in pairs, and each lip is a darker shade of its face; change the
    /// two together.
    /// </summary>
    public static readonly Color GreenFace = Color.FromHex("#47D16C");
    public static readonly Color GreenLip = Color.FromHex("#2A9A4A");
    public static readonly Color BlueFace = Color.FromHex("#4DA3FF");
    public static readonly Color BlueLip = Color.FromHex("#2A6CC4");
    public static readonly Color OrangeFace = Color.FromHex("#FFA63D");
    public static readonly Color OrangeLip = Color.FromHex("#CC7216");
    public static readonly Color MutedFace = Color.FromHex("#8C7FC4");
    public static readonly Color MutedLip = Color.FromHex("#5F5494");

    /// <summary>
    /// The same value as Title, held separately.
    /// </summary>
    public static readonly Color StarLit = Color.FromHex("#FFD23F");
    public static readonly Color StarEmpty = Color.FromHex("#4A3A8C");
    public static readonly Color Glow = Color.FromHex("#FFE27A");

    /// <summary>The keyboard focus's rim round a dialog control.</summary>
    public static readonly Color Focus = Color.FromHex("#FFF4B8");
    public static readonly Color Coin = Color.FromHex("#FFC83A");
    public static readonly Color Chest = Color.FromHex("#E8913A");
    public static readonly Color Vortex = Color.FromHex("#9B7BFF");
    public static readonly Color Icon = Color.FromHex("#7FD1FF");

    /// <summary>
    /// The same value as GreenFace, held separately.
    /// </summary>
    public static readonly Color SwitchOn = Color.FromHex("#47D16C");
    public static readonly Color SwitchBed = Color.FromHex("#463A80");
    public static readonly Color Knob = Color.FromHex("#FFFFFF");
}

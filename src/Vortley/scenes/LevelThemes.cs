/*
 * Describes the three level looks as immutable-by-setter theme objects, built once when
 * LevelThemes is first used. LevelTemplates walks LevelThemes.All, registers one scene template
 * per theme under its Template name, and passes the colours on to the floor, belt and Game it
 * builds. The scene root also gets a LevelLook, which carries the theme and turns its Sky and
 * Ground into the ambient light when enabled. Static fields initialise in the order they are
 * written, so the accents come first, then the themes, then All.
 */
using Engine;
using Engine.Particles;
using Engine.Rendering;
using Range = Velmora.Utils.Range;

namespace Velmora.Vortley;

/// <summary>The colours of one level look: background and fade, floor, belt, rails and the accents the props wear.</summary>
public sealed class LevelTheme
{
    /// <summary>
    /// Part of the key of LevelTemplates' mesh cache, so it must differ between themes: with a
    /// shared Index the second theme would get the first one's floor mesh, rim colour included.
    /// </summary>
    public required int Index { get; init; }
    public required string Template { get; init; }
    public required Color Back { get; init; }

    /// <summary>The sky high above; <see cref="Back"/> is its colour at the horizon.</summary>
    public required Color Zenith { get; init; }
    /// <summary>
    /// None of the three themes sets this, so each uses 25 to 55; LevelTemplates hands it to
    /// Game.TransitionBack.
    /// </summary>
    public Range Transition { get; init; } = new(25f, 55f);
    public required Color Floor { get; init; }
    public required Color FloorPattern { get; init; }
    public required Color Belt { get; init; }
    public required Color Chevron { get; init; }
    public required Color Rail { get; init; }
    /// <summary>
    /// Goes into the floor mesh when that is built, unlike Floor and FloorPattern, which are set on
    /// the material.
    /// </summary>
    public required Color Rim { get; init; }
    /// <summary>
    /// With Ground, this is ambient light applied by LevelLook, not the visible backdrop: Back and
    /// Zenith go to Game for that.
    /// </summary>
    public required Color Sky { get; init; }
    public required Color Ground { get; init; }

    /// <summary>Main colours of the props, in the order the prop designs ask for them.</summary>
    public required Color[] Accents { get; init; }

    /// <summary>What floats beside the belt, placed in turn along both sides.</summary>
    public required DecorDesign[] Decor { get; init; }

    /// <summary>Pieces of a burst prop.</summary>
    public ColorPick BurstColors => burstColors ??= ColorPick.OneOf([.. Accents, Color.White]);

    /// <summary>
    /// Filled on the first read of BurstColors, because Accents is only set by the object
    /// initialiser. Later changes to the Accents array would not reach it.
    /// </summary>
    private ColorPick? burstColors;

    public override string ToString() => Template;
}

/// <summary>The three level looks, named by the levels sheet's PREFAB column.</summary>
public static class LevelThemes
{
    // Declared before the themes: their decorations are coloured from them.
    private static readonly Color[] CandyAccents = [Color.FromHex("#FF4F8B"), Color.FromHex("#8C6BFF"), Color.FromHex("#3F8CFF"), Color.FromHex("#FF9A3C")];
    /// <summary>
    /// Keep at least four entries in an accent array: the parcel and the cone in PropMeshes read
    /// a[3] directly and would throw on a shorter one.
    /// </summary>
    private static readonly Color[] SunsetAccents = [Color.FromHex("#FF6B35"), Color.FromHex("#2EC4B6"), Color.FromHex("#FF4F8B"), Color.FromHex("#FFB13B")];
    private static readonly Color[] NightAccents = [Color.FromHex("#38E1FF"), Color.FromHex("#FF4FA3"), Color.FromHex("#7C6CFF"), Color.FromHex("#3DFFB0")];

    /// <summary>
    /// Accents is read while the theme is being built, whereas the Decor lambdas read the accent
    /// array only when they are invoked.
    /// </summary>
    public static readonly LevelTheme Candy = new()
    {
        Index = 0,
        Template = "LevelCandy",
        Back = Color.FromHex("#F7A8C4"),
        Zenith = Color.FromHex("#9CC7F2"),
        Floor = Color.FromHex("#EFB3CA"),
        FloorPattern = Color.FromHex("#E49DB9").WithAlpha(0.6f),
        Belt = Color.FromHex("#1FA39A"),
        Chevron = Color.FromHex("#7FF2E4").WithAlpha(0.55f),
        Rail = Color.FromHex("#FFFFFF"),
        Rim = Color.FromHex("#FF5D8F"),
        Sky = new Color(0.66f, 0.62f, 0.72f),
        Ground = new Color(0.5f, 0.4f, 0.46f),
        Accents = CandyAccents,
        Decor =
        [
            new("Lollipop", () => DecorMeshes.Lollipop(CandyAccents[0], Color.White)) { Spin = new(0, 35, 0) },
            new("WrappedSweet", () => DecorMeshes.WrappedSweet(CandyAccents[1], Color.White, Color.FromHex("#C9B8FF"))) { Spin = new(15, 30, 0) },
            new("Doughnut", () => DecorMeshes.Doughnut(Color.FromHex("#E8A25E"), Color.FromHex("#7FF2E4"), [CandyAccents[0], Color.White, CandyAccents[3], CandyAccents[2]])) { Spin = new(0, 40, 0), Tilt = 55, FacesCamera = true },
        ],
    };

    public static readonly LevelTheme Sunset = new()
    {
        Index = 1,
        Template = "LevelSunset",
        Back = Color.FromHex("#FF9F68"),
        Zenith = Color.FromHex("#7457C2"),
        Floor = Color.FromHex("#F5B98E"),
        FloorPattern = Color.FromHex("#F5AE80").WithAlpha(0.6f),
        Belt = Color.FromHex("#5B3A9E"),
        Chevron = Color.FromHex("#C49BFF").WithAlpha(0.55f),
        Rail = Color.FromHex("#FFF3E6"),
        Rim = Color.FromHex("#8E4DE0"),
        Sky = new Color(0.72f, 0.6f, 0.62f),
        Ground = new Color(0.52f, 0.38f, 0.4f),
        Accents = SunsetAccents,
        Decor =
        [
            new("Balloon", () => DecorMeshes.Balloon(SunsetAccents[2], SunsetAccents[3])) { Spin = new(0, 12, 0) },
            new("Sun", () => DecorMeshes.Sun(Color.FromHex("#FFD23F"), SunsetAccents[0])) { Spin = new(0, 0, 18), Glow = new Color(0.35f, 0.2f, 0.05f), FacesCamera = true },
            new("Cloud", () => DecorMeshes.Cloud(Color.White, Color.FromHex("#FFD2BC"))) { Spin = new(0, 8, 0), Glow = new Color(0.18f, 0.14f, 0.12f) },
        ],
    };

    public static readonly LevelTheme Night = new()
    {
        Index = 2,
        Template = "LevelNight",
        Back = Color.FromHex("#1A2550"),
        Zenith = Color.FromHex("#060A1E"),
        Floor = Color.FromHex("#3A4A82"),
        FloorPattern = Color.FromHex("#2E3C6E").WithAlpha(0.7f),
        Belt = Color.FromHex("#12264A"),
        Chevron = Color.FromHex("#38E1FF").WithAlpha(0.6f),
        Rail = Color.FromHex("#A9C6FF"),
        Rim = Color.FromHex("#38E1FF"),
        Sky = new Color(0.46f, 0.52f, 0.78f),
        Ground = new Color(0.3f, 0.3f, 0.45f),
        Accents = NightAccents,
        Decor =
        [
            new("Lantern", () => DecorMeshes.Lantern(NightAccents[1])) { Spin = new(0, 20, 0), Glow = new Color(0.35f, 0.1f, 0.22f) },
            new("Moon", () => DecorMeshes.Moon(Color.FromHex("#FFF1B8"))) { Spin = new(0, 0, 12), Glow = new Color(0.3f, 0.27f, 0.15f), FacesCamera = true },
            new("Planet", () => DecorMeshes.Planet(NightAccents[2], NightAccents[0])) { Spin = new(0, 25, 0) },
            new("WarmLantern", () => DecorMeshes.Lantern(Color.FromHex("#FFB347"))) { Spin = new(0, 20, 0), Glow = new Color(0.35f, 0.22f, 0.08f) },
        ],
    };

    /// <summary>
    /// Must stay below the themes, or it would capture nulls. The order matches each theme's Index.
    /// </summary>
    public static readonly LevelTheme[] All = [Candy, Sunset, Night];
}

/// <summary>Marks a level scene with its theme, so what is spawned into it can dress to match.</summary>
public sealed class LevelLook : Component
{
    public LevelTheme Theme = LevelThemes.Candy;

    /// <summary>
    /// Reads Theme at this moment only, so assigning another theme later leaves the ambient light
    /// as it was until the component is enabled again.
    /// </summary>
    protected override void OnEnable()
    {
        // These settings belong to the runtime, not to this object, so the look enabled last
        // decides them.
        var settings = Runtime.RenderSettings;
        settings.AmbientColor = Theme.Sky;
        settings.AmbientGroundColor = Theme.Ground;
    }
}

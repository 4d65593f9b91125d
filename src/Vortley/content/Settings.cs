using Velmora.GameCore;
using Velmora.Parser;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The one record of global tunables (from the settings sheet), the player's switches (from the
/// save) and two development switches (from the preferences). Writes through the properties are
/// announced: <see cref="OnSettingsChanged"/> first, then <see cref="OnSaveRequest"/> for player switches.
/// </summary>
public class Settings
{
    public const string PREF_USE_DOWNLOAD = "_useDownload";
    public const string PREF_AB_TEST_SELECTOR = "_abTestSelector";
    public const string PREF_MUSIC_VOLUME = "musicVolume";
    public const string PREF_EFFECTS_VOLUME = "effectsVolume";

    public enum ControlStandUp
    {
        DISABLED = 0,
        ON_DOUBLE_TAP = 1,
        ON_RELEASE = 2,
        ON_LOCATION = 3,
    }

    public enum ControlMove
    {
        JOYSTICK = 0,
        AUTO_WALK = 1,
    }

    public readonly GameEvent OnSettingsChanged = new();
    public readonly GameEvent OnSaveRequest = new();

    [Entry("SHEET_LEVELS", true)] public string sheetLevels = string.Empty;
    [Entry("SHEET_OBSTACLES", true)] public string sheetObstacles = string.Empty;
    [Entry("SHEET_CHARACTERS", true)] public string sheetCharacters = string.Empty;
    [Entry("SHEET_TRANSLATIONS", true)] public string sheetTranslations = string.Empty;
    [Entry("CONTROL_STAND_UP")] public ControlStandUp controlStandUp = ControlStandUp.ON_DOUBLE_TAP;
    [Entry("CONTROL_MOVE")] public ControlMove controlMove = ControlMove.AUTO_WALK;
    [Entry("DANCE_MUSIC_DURATION")] public float DanceMusicDuration = 5f;
    [Entry("AUTO_START")] public bool AutoStart;
    [Entry("JOYSTICK_OPACITY")] public float JoystickOpacity = 1f;
    [Entry("JOYSTICK_FOLLOW")] public bool JoystickFollow;

    private int levelGrouping = 1;
    private bool useDownload = true;
    private bool abTestSelector = true;

    public bool hasSound = true;
    public bool hasAds = true;
    public bool hasHaptic = true;

    /// <summary>The volume sliders, 0..1; the sound switch mutes both whatever they hold.</summary>
    public float musicVolume = StoredVolume.Default;
    public float effectsVolume = StoredVolume.Default;

    private readonly Func<Engine.Storage.Preferences?> preferences;

    /// <param name="preferences">Where the development switches live; the model passes the running engine's store.</param>
    public Settings(Func<Engine.Storage.Preferences?>? preferences = null) =>
        this.preferences = preferences ?? (() => null);

    public int LevelGrouping
    {
        get => levelGrouping;
        set
        {
            levelGrouping = value;
            OnSettingsChanged.Invoke();
        }
    }

    public bool UseDownload
    {
        get => useDownload;
        set
        {
            useDownload = value;
            OnSettingsChanged.Invoke();
            Save();
        }
    }

    public bool ABTestSelector
    {
        get => abTestSelector;
        set
        {
            abTestSelector = value;
            OnSettingsChanged.Invoke();
            Save();
        }
    }

    public bool HasSound
    {
        get => hasSound;
        set
        {
            hasSound = value;
            OnSettingsChanged.Invoke();
            OnSaveRequest.Invoke();
        }
    }

    public bool HasAds
    {
        get => hasAds;
        set
        {
            hasAds = value;
            OnSettingsChanged.Invoke();
            OnSaveRequest.Invoke();
        }
    }

    public bool HasHaptic
    {
        get => hasHaptic;
        set
        {
            hasHaptic = value;
            OnSettingsChanged.Invoke();
            OnSaveRequest.Invoke();
        }
    }

    /// <summary>Applied at once; a slider writes it at every move, so <see cref="SaveVolumes"/> stores it when the move ends.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Math.Clamp(float.IsNaN(value) ? StoredVolume.Default : value, 0f, 1f);
            OnSettingsChanged.Invoke();
        }
    }

    /// <inheritdoc cref="MusicVolume"/>
    public float EffectsVolume
    {
        get => effectsVolume;
        set
        {
            effectsVolume = Math.Clamp(float.IsNaN(value) ? StoredVolume.Default : value, 0f, 1f);
            OnSettingsChanged.Invoke();
        }
    }

    public bool Parse(string? dataTSV, string column, List<string>? columnsOverride) =>
        TSVParser.ParseSettings(dataTSV, this, column, columnsOverride);

    /// <summary>Restores the development switches; both are on when nothing is stored.</summary>
    public void Load()
    {
        var prefs = preferences();
        useDownload = (prefs?.GetInt(PREF_USE_DOWNLOAD, 1) ?? 1) > 0;
        abTestSelector = (prefs?.GetInt(PREF_AB_TEST_SELECTOR, 1) ?? 1) > 0;
    }

    public void Save()
    {
        var prefs = preferences();
        if (prefs == null)
            return;
        prefs.SetInt(PREF_USE_DOWNLOAD, useDownload ? 1 : 0);
        prefs.SetInt(PREF_AB_TEST_SELECTOR, abTestSelector ? 1 : 0);
        prefs.Flush();
    }

    /// <summary>Restores the volume sliders; raises no event (the sound player reads them when it starts).</summary>
    public void LoadVolumes()
    {
        var prefs = preferences();
        musicVolume = StoredVolume.Read(prefs, PREF_MUSIC_VOLUME);
        effectsVolume = StoredVolume.Read(prefs, PREF_EFFECTS_VOLUME);
    }

    /// <summary>Stores the volume sliders beside the save; false when the preferences could not reach the disk.</summary>
    public bool SaveVolumes()
    {
        var prefs = preferences();
        if (prefs == null)
            return false;
        StoredVolume.Write(prefs, PREF_MUSIC_VOLUME, musicVolume);
        StoredVolume.Write(prefs, PREF_EFFECTS_VOLUME, effectsVolume);
        return prefs.Flush();
    }

    public void Destroy()
    {
        OnSettingsChanged.RemoveAllListeners();
        OnSaveRequest.RemoveAllListeners();
    }
}

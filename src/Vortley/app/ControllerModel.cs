using System.Globalization;
using System.Text.Json;
using Velmora.Parser;
using Velmora.Utils;
using Velmora.Vortley;

namespace Velmora.GameCore;

/// <summary>
/// The application model: settings, the content catalogs, the level and coin counters and the
/// save data. <see cref="Init"/> loads all content while the main loop goes on.
/// </summary>
public class ControllerModel : BaseBehaviour
{
    public const string SAVE_KEY = "save";
    public const string CONTROL_GROUP = "CONTROL";
    public const string SETTINGS_SHEET = "SETTINGS";

    public static int SAVEDATA_VERSION = 1;

    public readonly GameEvent OnInited = new();

    private SaveData? saveData;
    private string testGroup = CONTROL_GROUP;
    private readonly Dictionary<string, string> sheetTexts = new(StringComparer.Ordinal);

    // Fields are part of the stored document; the serializer's defaults otherwise (compact, as declared).
    private readonly JsonSerializerOptions jsonSettings = new() { IncludeFields = true };

    public readonly Resource ResLevel = new(GameModel.ResourceType.LEVEL, 1);
    public readonly Resource ResCoins = new(GameModel.ResourceType.COIN, 10);
    public readonly Settings Settings;

    // The settings reach the preferences only once the model sits in a running scene.
    public ControllerModel() => Settings = new Settings(() => GameObject?.Runtime.Preferences);

    public Levels Levels { get; set; } = null!;

    public Obstacles Obstacles { get; set; } = null!;

    public Translations Translations { get; set; } = null!;

    public Characters Characters { get; set; } = null!;

    /// <summary>The save record last loaded; null before <see cref="Load"/>.</summary>
    public SaveData? SaveData => saveData;

    public int Level
    {
        get => ResLevel.AmountInt;
        set
        {
            ResLevel.SetAmount(Math.Max(1, value), true, Resource.Condition.OVERRIDE);
            Save();
        }
    }

    protected override void Awake()
    {
        Levels = GetComponent<Levels>() ?? AddComponent<Levels>();
        Levels.Grouping = () => Settings.LevelGrouping;
        Characters = GetComponent<Characters>() ?? AddComponent<Characters>();
        Obstacles = GetComponent<Obstacles>() ?? AddComponent<Obstacles>();
        Translations = GetComponent<Translations>() ?? AddComponent<Translations>();
    }

    private bool DownloadAllowed =>
        Runtime.App.IsDevelopmentBuild && Settings.UseDownload && TSVDownloader.UPDATE_URL.Length > 0;

    public async Task Init(string testGroup, string settingsTSV)
    {
        Settings.OnSaveRequest.AddListener(Save);
        this.testGroup = testGroup;
        await LoadContent(settingsTSV);
        Translations.SetLanguage(Translations.GetSystemLanguage());
        Load();
        ResCoins.OnChanged.AddListener(DoSave);
        OnInited.Invoke();
    }

    /// <summary>
    /// Fetches the settings and every content sheet again and reads them in the current language;
    /// the progress in memory and in the save stays as it is.
    /// </summary>
    public async Task ReloadContent()
    {
        await LoadContent(string.Empty);
        Translations.SetLanguage(Translations.currentLanguage);
    }

    /// <summary>The text last read for a sheet (downloaded or built in); null when it was not read.</summary>
    public string? SheetText(string sheet) => sheetTexts.GetValueOrDefault(sheet);

    /// <summary>Whether the last load asked the sheet service.</summary>
    public bool ContentDownloaded { get; private set; }

    private async Task LoadContent(string settingsTSV)
    {
        bool download = DownloadAllowed;
        ContentDownloaded = download;
        sheetTexts.Clear();

        if (string.IsNullOrEmpty(settingsTSV))
            settingsTSV = await GetSettingsAsync() ?? string.Empty;
        sheetTexts[SETTINGS_SHEET] = settingsTSV;

        var overrides = new List<string>();
        if (Runtime.App.IsDevelopmentBuild && testGroup != CONTROL_GROUP)
            overrides.Add(testGroup);
        Settings.Parse(settingsTSV, CONTROL_GROUP, overrides);

        D.LogDebug("Download Sheets Levels:" + Settings.sheetLevels);
        D.LogDebug("Download Sheets Obstacles:" + Settings.sheetObstacles);
        D.LogDebug("Download Sheets Characters:" + Settings.sheetCharacters);

        var levels = Fetch(Settings.sheetLevels, download).ExecuteAsync();
        var characters = Fetch(Settings.sheetCharacters, download).ExecuteAsync();
        var obstacles = Fetch(Settings.sheetObstacles, download).ExecuteAsync();
        var translations = Fetch(Settings.sheetTranslations, download).ExecuteAsync();
        await Task.WhenAll(levels, characters, obstacles, translations);

        Remember(Settings.sheetLevels, await levels);
        Remember(Settings.sheetObstacles, await obstacles);
        Remember(Settings.sheetCharacters, await characters);
        Remember(Settings.sheetTranslations, await translations);
        Levels.Parse(await levels);
        Obstacles.Parse(await obstacles);
        Characters.Parse(await characters);
        Translations.Parse(await translations);
    }

    private void Remember(string sheet, string? text)
    {
        if (text != null && sheet.Length > 0)
            sheetTexts[sheet] = text;
    }

    public Task<string?> GetSettingsAsync() => Fetch(SETTINGS_SHEET, DownloadAllowed).ExecuteAsync();

    public bool Load()
    {
        saveData = null;
        bool result = false;
        var prefs = Runtime.Preferences;
        var stored = prefs.GetString(SAVE_KEY, string.Empty);
        if (stored.Length == 0)
            stored = StoredOfAnotherKind(prefs);
        if (stored.Length > 0)
        {
            try
            {
                saveData = JsonSerializer.Deserialize<SaveData>(stored, jsonSettings);
                result = true;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                Log("Error parsing save file: " + e);
                saveData = null;
                result = false;
            }
        }

        saveData ??= new SaveData();
        saveData.Validate();
        if (saveData.version != SAVEDATA_VERSION)
            Log("Upgrade SaveData if necessary");

        Settings.hasAds = saveData.hasAds;
        Settings.hasSound = saveData.hasSound;
        Settings.hasHaptic = saveData.hasHaptic;
        Settings.LoadVolumes();

        ResLevel.SetAmount(saveData.level, true, Resource.Condition.OVERRIDE);
        ResCoins.SetAmount(saveData.coins, true, Resource.Condition.OVERRIDE);
        return result;
    }

    /// <summary>
    /// A "save" that is not text (an object, a number, null) is never passed over in silence: an
    /// object is read as the record it most likely is, anything else warns and gives the defaults.
    /// </summary>
    private string StoredOfAnotherKind(Engine.Storage.Preferences prefs)
    {
        string? json = prefs.GetOtherJson(SAVE_KEY);
        if (json == null && prefs.HasKey(SAVE_KEY))
            json = prefs.GetInt(SAVE_KEY).ToString(CultureInfo.InvariantCulture);
        if (json == null)
            return string.Empty;
        bool isObject = json.StartsWith('{');
        string shown = json.Length <= 80 ? json : json[..80] + "...";
        LogWarning($"The saved progress under \"{SAVE_KEY}\" is {shown} rather than text; " +
                   (isObject ? "it is read as the save record." : "starting from the defaults."));
        return isObject ? json : string.Empty;
    }

    public void Save()
    {
        Log("SAVE GAME -> level " + ResLevel.Amount.ToString(CultureInfo.InvariantCulture));
        // A save before the first load keeps the defaults for anything the counters don't hold.
        saveData ??= new SaveData();
        saveData.level = ResLevel.AmountInt;
        saveData.coins = ResCoins.AmountInt;
        saveData.hasAds = Settings.hasAds;
        saveData.hasSound = Settings.hasSound;
        saveData.hasHaptic = Settings.hasHaptic;
        saveData.version = SAVEDATA_VERSION;

        var prefs = Runtime.Preferences;
        prefs.SetString(SAVE_KEY, JsonSerializer.Serialize(saveData, jsonSettings));
        prefs.Flush();
    }

    public void DoSave(Resource res) => Save();

    public void TryToDisableAds() { }

    public void Destroy()
    {
        OnInited.RemoveAllListeners();
        Translations.Destroy();
        Levels.Destroy();
        Settings.OnSaveRequest.RemoveListener(Save);
        ResCoins.OnChanged.RemoveListener(DoSave);
        Settings.Destroy();
    }

    private WWWDownload Fetch(string sheet, bool download) =>
        new(TSVDownloader.UrlFor(sheet), sheet, download, Runtime.TextResources, Runtime.ExternalWork);
}

/*
 * Holds the raw translation sheet and, for one language at a time, the texts and messages read
 * from it. Parse only stores the sheet; SetLanguage empties both collections and fills them again
 * by passing the stored text through ParseLine. Newly parsed text therefore shows only after the
 * next SetLanguage, and switching language needs no new sheet.
 */
using System.Globalization;
using Engine;
using Velmora.Parser;
using Velmora.Utils;

namespace Velmora.GameCore;

/// <summary>The text catalog: one language's texts by id, and that language's free messages.</summary>
public class Translations : BaseBehaviour
{
    public const string FIELD_ID = "ID";
    public const string FIELD_TYPE = "TYPE";
    public const string DEFAULT_LANGUAGE = "EN";
    public const string MISSING_TRANSLATION = "N/A";

    public readonly GameEvent OnTranslationChange = new();

    private string? data;
    private readonly Dictionary<string, string> translations = new(StringComparer.Ordinal);
    private readonly List<string> messages = [];
    public string groupMessages = "MESSAGE";
    public string currentLanguage = string.Empty;

    /// <summary>
    /// NextLanguage steps through the entries in this order.
    /// </summary>
    public List<string> languages =
        ["EN", "DEBUG", "ZH-TW", "ZH-CN", "FR", "DE", "IT", "JP", "KO", "PT-BR", "RU", "ES-ES", "TR"];

    public List<string> Messages => messages;

    public bool Parse(string? dataTSV)
    {
        // An empty sheet is refused before the field is touched, so the one stored earlier stays
        // in use.
        if (string.IsNullOrEmpty(dataTSV))
        {
            LogWarning("No data");
            return false;
        }
        data = dataTSV;
        return true;
    }

    public void SetLanguage(string? id)
    {
        var language = string.IsNullOrEmpty(id) ? DEFAULT_LANGUAGE : id;
        D.Log("SetLanguage: " + language);
        currentLanguage = language;
        translations.Clear();
        messages.Clear();
        TSVParser.Parse<bool>(data, null, ParseLine, language);
        // Raised last, so that listeners looking up texts already get the new language's.
        OnTranslationChange.Invoke();
    }

    public string GetSystemLanguage() => GetSystemLanguage(GameObject.Runtime.App.SystemLanguage);

    public static string GetSystemLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.French => "FR",
        SystemLanguage.German => "DE",
        SystemLanguage.Italian => "IT",
        SystemLanguage.Japanese => "JP",
        SystemLanguage.Korean => "KO",
        SystemLanguage.Portuguese => "PT-BR",
        SystemLanguage.Russian => "RU",
        SystemLanguage.Spanish => "ES-ES",
        SystemLanguage.Turkish => "TR",
        SystemLanguage.ChineseSimplified => "ZH-CN",
        SystemLanguage.ChineseTraditional => "ZH-TW",
        _ => DEFAULT_LANGUAGE,
    };

    public void NextLanguage()
    {
        int index = languages.IndexOf(currentLanguage);
        // An unlisted language gives index -1 and so moves to entry 0, "EN"; from "TR", the last
        // of 13, (12 + 1) % 13 also wraps to 0.
        SetLanguage(languages[(index + 1) % languages.Count]);
    }

    public bool Has(string id) => translations.ContainsKey(id);

    public string Get(string id) => translations.TryGetValue(id, out var text) ? text : MISSING_TRANSLATION;

    public string Get(string id, params object[] args)
    {
        if (!translations.TryGetValue(id, out var text))
            return MISSING_TRANSLATION;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            // A text whose placeholders don't fit the arguments, such as "{1}" with a single
            // argument, is returned unformatted instead of throwing.
            return text;
        }
    }

    public string? GetMessageRandom() => messages.GetRandom();

    public void Destroy()
    {
        data = null;
        translations.Clear();
        messages.Clear();
        OnTranslationChange.RemoveAllListeners();
    }

    private bool ParseLine(Line line, object? payload)
    {
        var language = (string)payload!;
        var type = line.Get(FIELD_TYPE, string.Empty);
        // A row with a type never becomes a text. Its message has no fallback to "EN": an empty
        // cell in the chosen language skips the row.
        if (type.Length > 0)
        {
            var message = line.Get(language, string.Empty);
            if (message.Length == 0)
                return false;
            if (type == groupMessages)
                messages.Add(message);
            return true;
        }
        var key = line.Get(FIELD_ID, string.Empty);
        // A row without an id is keyed by its "EN" cell, so callers can look it up by that
        // wording.
        if (key.Length == 0)
            key = line.Get(DEFAULT_LANGUAGE, string.Empty);
        // The first row with a key wins; later duplicates are ignored.
        if (key.Length == 0 || translations.ContainsKey(key))
            return false;
        var value = line.Get(language, string.Empty);
        if (value.Length == 0)
            value = line.Get(DEFAULT_LANGUAGE, string.Empty);
        if (value.Length == 0)
            return false;
        translations[key] = value;
        return true;
    }
}

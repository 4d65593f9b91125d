using System.Text.Json;
using Velmora.Utils;

namespace Velmora.Parser;

/// <summary>
/// Where the sheet service lives: a base address ("https://sheets.example.test", or
/// "http://127.0.0.1:5123" for a server on this machine) and a spreadsheet document id.
/// Each of the two comes from the first source that gives it:
/// <list type="number">
/// <item>the explicit value (the desktop's <c>--sheet-service</c> option): "BASE" or "BASE#DOCUMENT";</item>
/// <item>the environment: <c>VORTLEY_SHEET_SERVICE</c> (same form) and <c>VORTLEY_SHEET_DOCUMENT</c>;</item>
/// <item><c>sheet-service.json</c> in the data folder: {"baseAddress": "...", "documentId": "..."}.</item>
/// </list>
/// Empty values count as absent. No base address anywhere means no service. A bad base address, or a
/// settings file that is needed but unreadable, logs one warning and leaves the service unconfigured.
/// The document id may be empty (a local server may serve one document).
/// </summary>
public sealed record SheetServiceConfig(string BaseAddress, string DocumentId)
{
    public const string ServiceVariable = "VORTLEY_SHEET_SERVICE";
    public const string DocumentVariable = "VORTLEY_SHEET_DOCUMENT";
    public const string FileName = "sheet-service.json";

    /// <summary>The address pattern for <see cref="TSVDownloader.UPDATE_URL"/>.</summary>
    public string Pattern => TSVDownloader.MakePattern(BaseAddress, DocumentId);

    /// <summary>
    /// Resolves the settings and sets <see cref="TSVDownloader.UPDATE_URL"/> from them (empty when
    /// unconfigured). Returns what was applied.
    /// </summary>
    public static SheetServiceConfig? Apply(string? explicitValue, string? dataFolder, Func<string, string?>? environment = null)
    {
        var config = Resolve(explicitValue, dataFolder, environment);
        TSVDownloader.UPDATE_URL = config?.Pattern ?? string.Empty;
        TSVDownloader.VERSION_URL = config == null ? string.Empty : TSVDownloader.MakeVersionAddress(config.BaseAddress, config.DocumentId);
        if (config != null)
            D.Log("Sheet service: " + config.BaseAddress + (config.DocumentId.Length > 0 ? " document " + config.DocumentId : string.Empty));
        return config;
    }

    /// <param name="environment">Reads an environment variable; the process environment when null.</param>
    public static SheetServiceConfig? Resolve(string? explicitValue, string? dataFolder, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var (explicitBase, explicitDocument) = Split(explicitValue);
        var (envBase, envDocument) = Split(environment(ServiceVariable));

        string? baseAddress = explicitBase;
        string source = "--sheet-service";
        if (baseAddress == null && envBase != null)
            (baseAddress, source) = (envBase, ServiceVariable);
        string? document = explicitDocument ?? envDocument ?? Clean(environment(DocumentVariable));

        // The file is read only when something is still missing: a broken file cannot undo
        // complete settings given on the command line or in the environment.
        if ((baseAddress == null || document == null) && dataFolder != null)
        {
            var path = Path.Combine(dataFolder, FileName);
            if (Path.Exists(path))
            {
                if (!TryReadFile(path, out var fileBase, out var fileDocument, out var problem))
                {
                    D.LogWarning("Sheet service not configured: " + path + " " + problem);
                    return null;
                }
                if (baseAddress == null && fileBase != null)
                    (baseAddress, source) = (fileBase, path);
                document ??= fileDocument;
            }
        }

        if (baseAddress == null)
            return null;
        if (!IsUsableBase(baseAddress, out var reason))
        {
            D.LogWarning("Sheet service not configured: " + source + " \"" + baseAddress + "\" " + reason);
            return null;
        }
        return new SheetServiceConfig(baseAddress.TrimEnd('/'), document ?? string.Empty);
    }

    /// <summary>"BASE#DOCUMENT" into its parts; either may be absent.</summary>
    private static (string? Base, string? Document) Split(string? value)
    {
        value = Clean(value);
        if (value == null)
            return (null, null);
        int hash = value.IndexOf('#');
        return hash < 0 ? (value, null) : (Clean(value[..hash]), Clean(value[(hash + 1)..]));
    }

    private static string? Clean(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    private static bool IsUsableBase(string address, out string reason)
    {
        if (!WWWDownload.IsAllowedAddress(address, out reason))
        {
            reason = "is not usable: " + reason;
            return false;
        }
        if (new Uri(address).Query.Length > 0)
        {
            reason = "is not usable: a base address has no query";
            return false;
        }
        return true;
    }

    private static bool TryReadFile(string path, out string? baseAddress, out string? document, out string problem)
    {
        baseAddress = document = null;
        problem = string.Empty;
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (json.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "is not a JSON object";
                return false;
            }
            foreach (var property in json.RootElement.EnumerateObject())
            {
                bool isBase = property.NameEquals("baseAddress");
                if (!isBase && !property.NameEquals("documentId"))
                    continue;
                if (property.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                {
                    problem = "has a \"" + property.Name + "\" that is not a text";
                    return false;
                }
                var text = Clean(property.Value.GetString());
                if (isBase)
                    baseAddress = text;
                else
                    document = text;
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = "is not valid JSON: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
        }
        return false;
    }
}

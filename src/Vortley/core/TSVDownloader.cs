using System.Globalization;

namespace Velmora.Parser;

/// <summary>The sheet service's address pattern; {0} receives the sheet name.</summary>
public static class TSVDownloader
{
    /// <summary>
    /// Host and document are deployment settings, filled in at start-up (see
    /// <see cref="SheetServiceConfig.Apply"/>); empty means no sheet service is configured and the
    /// built-in sheets are used.
    /// </summary>
    public static string UPDATE_URL = string.Empty;

    /// <summary>
    /// The service's change counter, asked with "&amp;since=N" to wait for a change (a local sheet
    /// server answers it); empty without a service.
    /// </summary>
    public static string VERSION_URL = string.Empty;

    /// <summary>The pattern for a service at <paramref name="baseAddress"/> ("https://host") and a spreadsheet document.</summary>
    public static string MakePattern(string baseAddress, string documentId) =>
        Literal(baseAddress.TrimEnd('/')) + "/googleproxy/proxy.php?id=" + Uri.EscapeDataString(documentId ?? string.Empty)
        + "&sheet={0}&action=dev";

    /// <summary>The address of the change counter of a service at <paramref name="baseAddress"/>.</summary>
    public static string MakeVersionAddress(string baseAddress, string documentId) =>
        baseAddress.TrimEnd('/') + "/googleproxy/proxy.php?id=" + Uri.EscapeDataString(documentId ?? string.Empty) + "&action=version";

    /// <summary>The address of one sheet: the name is escaped so it cannot change the query; empty without a service.</summary>
    public static string UrlFor(string sheetName) =>
        UPDATE_URL.Length == 0
            ? string.Empty
            : string.Format(CultureInfo.InvariantCulture, UPDATE_URL, Uri.EscapeDataString(sheetName ?? string.Empty));

    // Braces in the address must survive string.Format as themselves.
    private static string Literal(string text) => text.Replace("{", "{{").Replace("}", "}}");
}

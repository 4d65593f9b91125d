namespace Velmora.Parser;

/// <summary>The sheet service's address pattern; {0} receives the sheet name.</summary>
public static class TSVDownloader
{
    /// <summary>
    /// Host and document are deployment settings, filled in by the host at start-up; empty means no
    /// sheet service is configured and the built-in sheets are used.
    /// </summary>
    public static string UPDATE_URL = string.Empty;

    /// <summary>The pattern for a service at <paramref name="baseAddress"/> ("https://host") and a spreadsheet document.</summary>
    public static string MakePattern(string baseAddress, string documentId) =>
        baseAddress.TrimEnd('/') + "/googleproxy/proxy.php?id=" + Uri.EscapeDataString(documentId) + "&sheet={0}&action=dev";

    /// <summary>The address of one sheet: the name is escaped so it cannot change the query.</summary>
    public static string UrlFor(string sheetName) =>
        UPDATE_URL.Length == 0 ? string.Empty : string.Format(System.Globalization.CultureInfo.InvariantCulture, UPDATE_URL, Uri.EscapeDataString(sheetName ?? string.Empty));
}

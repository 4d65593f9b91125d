/*
 * Checks how the sheet service's address and document are picked from an explicit value, two
 * environment variables and a settings file, and what is logged when a source is bad. The Resolve
 * helper writes the file into a temporary folder and replaces the environment with a dictionary,
 * so the real one plays no part. Most tests compare the returned config with the log lines caught
 * by the base class; the last goes through Apply, which changes the static
 * TSVDownloader.UPDATE_URL that the base class restores.
 */
using Engine.Logging;
using Velmora.Parser;

namespace Vortley.Tests.Download;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared static logger and
/// address pattern need.
/// </summary>
[Collection("Game")]
public sealed class SheetServiceConfigTests : LogCapture
{
    private const string FileJson = """{"baseAddress": "https://file.example.test", "documentId": "FILE_DOC"}""";

    /// <summary>
    /// xUnit builds a new instance per test case, so no settings file carries over from one row to
    /// the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vortley-sheets-").FullName;

    protected override void CleanUp() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A null file leaves the folder empty, and a null variable reads the same as one that is not
    /// set.
    /// </summary>
    private SheetServiceConfig? Resolve(string? explicitValue, string? service, string? document, string? file)
    {
        if (file != null)
            File.WriteAllText(Path.Combine(folder, SheetServiceConfig.FileName), file);
        var environment = new Dictionary<string, string?>
        {
            [SheetServiceConfig.ServiceVariable] = service,
            [SheetServiceConfig.DocumentVariable] = document,
        };
        return SheetServiceConfig.Resolve(explicitValue, folder, name => environment.GetValueOrDefault(name));
    }

    /// <summary>
    /// Address and document are settled separately: in the third row the explicit value gives only
    /// the address, so the document comes from the variable, ahead of the file. A document after
    /// "#" beats the variable, and a blank explicit value counts as not given. In the last row the
    /// broken file causes no warning because both settings are already found.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, null, null)]
    [InlineData("https://cli.example.test#CLI_DOC", "https://env.example.test#ENV_DOC", "VAR_DOC", FileJson, "https://cli.example.test", "CLI_DOC")]
    [InlineData("https://cli.example.test", "https://env.example.test", "VAR_DOC", FileJson, "https://cli.example.test", "VAR_DOC")]
    [InlineData("https://cli.example.test/", null, null, FileJson, "https://cli.example.test", "FILE_DOC")]
    [InlineData("  ", "http://127.0.0.1:5123/#ENV_DOC", "VAR_DOC", FileJson, "http://127.0.0.1:5123", "ENV_DOC")]
    [InlineData(null, null, "VAR_DOC", FileJson, "https://file.example.test", "VAR_DOC")]
    [InlineData(null, null, null, FileJson, "https://file.example.test", "FILE_DOC")]
    [InlineData("http://localhost:8080#", null, null, null, "http://localhost:8080", "")]
    [InlineData("http://[::1]:8080", null, null, """{"documentId": "FILE_DOC", "other": 1}""", "http://[::1]:8080", "FILE_DOC")]
    [InlineData("https://cli.example.test#CLI_DOC", null, null, "{ not json", "https://cli.example.test", "CLI_DOC")]
    public void Each_setting_comes_from_the_first_source_that_gives_it(
        string? explicitValue, string? service, string? document, string? file, string? expectedBase, string? expectedDocument)
    {
        var config = Resolve(explicitValue, service, document, file);

        Assert.Equal(expectedBase, config?.BaseAddress);
        Assert.Equal(expectedDocument, config?.DocumentId);
        Assert.Empty(Sink.Entries);
    }

    /// <summary>
    /// A bad value is not skipped in favour of a lower source: the third row has a usable
    /// environment address and still gives null. The last row needs the file for its document, so
    /// there the file's fault does count.
    /// </summary>
    [Theory]
    [InlineData("sheets.example.test", null, null, "--sheet-service \"sheets.example.test\" is not usable: not an absolute address")]
    [InlineData("ftp://sheets.example.test", null, null, "only https addresses are allowed")]
    [InlineData("http://sheets.example.test#DOC", "https://env.example.test", null, "plain http is only allowed to this machine")]
    [InlineData("https://sheets.example.test/?id=1", null, null, "a base address has no query")]
    [InlineData(null, "http://10.0.0.5", null, "VORTLEY_SHEET_SERVICE \"http://10.0.0.5\"")]
    [InlineData(null, null, "{ not json", "is not valid JSON")]
    [InlineData(null, null, "[]", "is not a JSON object")]
    [InlineData(null, null, """{"baseAddress": 5}""", "has a \"baseAddress\" that is not a text")]
    [InlineData(null, null, """{"baseAddress": "http://file.example.test"}""", "sheet-service.json \"http://file.example.test\" is not usable")]
    [InlineData("https://cli.example.test", null, """{"documentId": ["x"]}""", "has a \"documentId\" that is not a text")]
    public void A_bad_value_warns_once_and_leaves_the_service_unconfigured(string? explicitValue, string? service, string? file, string expected)
    {
        Assert.Null(Resolve(explicitValue, service, null, file));

        var entry = Assert.Single(Sink.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.StartsWith("Sheet service not configured: ", entry.Message);
        Assert.Contains(expected, entry.Message);
    }

    [Fact]
    public void An_unreadable_settings_file_warns_once()
    {
        // A folder under the file's name makes reading fail without relying on file permissions.
        Directory.CreateDirectory(Path.Combine(folder, SheetServiceConfig.FileName));

        Assert.Null(Resolve(null, null, null, null));

        var entry = Assert.Single(Sink.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Contains("cannot be read", entry.Message);
    }

    [Fact]
    public void Apply_sets_the_pattern_and_a_later_bad_value_clears_it()
    {
        SheetServiceConfig.Apply("https://sheets.example.test#DOC", null, _ => null);

        // The {0} stays in the pattern until UrlFor puts a sheet name there.
        Assert.Equal("https://sheets.example.test/googleproxy/proxy.php?id=DOC&sheet={0}&action=dev", TSVDownloader.UPDATE_URL);
        Assert.Equal([(LogLevel.Info, "Sheet service: https://sheets.example.test document DOC")], Lines);

        // Refused as plain http to another machine; the earlier pattern must go too, or downloads
        // would carry on with the old service.
        SheetServiceConfig.Apply("http://sheets.example.test#DOC", null, _ => null);
        Assert.Equal(string.Empty, TSVDownloader.UPDATE_URL);

        SheetServiceConfig.Apply(null, null, _ => null);
        Assert.Equal(string.Empty, TSVDownloader.UPDATE_URL);
    }
}

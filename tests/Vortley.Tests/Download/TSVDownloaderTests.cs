/*
 * Checks the address a sheet is fetched from: the pattern made of base address and document, and
 * the sheet name filled into it. Two tests look at the string alone, while the third sends a real
 * request to LocalHttpServer and decodes the query that arrived. Each sets the static UPDATE_URL
 * before it calls UrlFor, and the base class puts the old value back.
 */
using System.Net;
using Velmora.Parser;
using Velmora.Utils;
using static Vortley.Tests.Download.LocalHttpServer;

namespace Vortley.Tests.Download;

[Collection("Game")]
public sealed class TSVDownloaderTests : LogCapture
{
    /// <summary>
    /// Braces in the base address must survive although the pattern has its own {0}, and a trailing
    /// slash must not be doubled.
    /// </summary>
    [Theory]
    [InlineData("https://sheets.example.test", "1AbC", "https://sheets.example.test/googleproxy/proxy.php?id=1AbC&sheet=LEVELS&action=dev")]
    [InlineData("https://sheets.example.test/", "1AbC", "https://sheets.example.test/googleproxy/proxy.php?id=1AbC&sheet=LEVELS&action=dev")]
    [InlineData("https://sheets.example.test/{v}", "a&b", "https://sheets.example.test/{v}/googleproxy/proxy.php?id=a%26b&sheet=LEVELS&action=dev")]
    public void The_pattern_puts_the_sheet_between_the_document_and_the_action(string baseAddress, string document, string expected)
    {
        TSVDownloader.UPDATE_URL = TSVDownloader.MakePattern(baseAddress, document);

        Assert.Equal(expected, TSVDownloader.UrlFor("LEVELS"));
    }

    [Fact]
    public void Without_a_service_there_is_no_address()
    {
        TSVDownloader.UPDATE_URL = string.Empty;

        Assert.Equal(string.Empty, TSVDownloader.UrlFor("LEVELS"));
    }

    /// <summary>
    /// These names carry characters with a meaning in queries, paths, fragments or format strings.
    /// </summary>
    [Theory]
    [InlineData("LEVELS")]
    [InlineData("a&action=x")]
    [InlineData("../x")]
    [InlineData("x y+z")]
    [InlineData("{0}")]
    [InlineData("50%#top")]
    public async Task A_sheet_name_reaches_the_service_inside_the_sheet_parameter(string name)
    {
        await using var server = new LocalHttpServer(Status(200, "OK", "sheet"));
        TSVDownloader.UPDATE_URL = TSVDownloader.MakePattern(server.Url("/"), "doc&1");

        var text = await new WWWDownload(TSVDownloader.UrlFor(name), name, true).ExecuteAsync().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal("sheet", text);
        var target = Assert.Single(server.Targets);
        // Decoded as the service reads a query: "+" is a space.
        var parts = target.Split('?', 2);
        Assert.Equal("/googleproxy/proxy.php", parts[0]);
        var query = parts[1].Split('&').Select(p => p.Split('=', 2)).Select(kv => (kv[0], WebUtility.UrlDecode(kv[1])));
        // Comparing the whole list catches extra and lost parameters: unescaped, "a&action=x"
        // would add a second action, and "50%#top" would cut the real one off.
        Assert.Equal([("id", "doc&1"), ("sheet", name), ("action", "dev")], query);
    }
}
